using Quorbel.Engine;

namespace Quorbel;

/// <summary>A handle on one rewarded placement of the advertising service.</summary>
public sealed class RewardedAd(string placement, IAdverts adverts)
{
    public const string HintAndDaily = "Rewarded Ad";

    public string placement { get; } = placement;

    /// <summary>Requests an advert; whether it came is asked with <see cref="IsLoaded"/>.</summary>
    public void Load() => adverts.Load(placement);

    public bool IsLoaded => adverts.IsLoaded(placement);

    /// <summary>Shows the advert when one is loaded; the callback gets the result when it closes.</summary>
    public bool ShowIfLoaded(Action<AdResult> done)
    {
        if (!IsLoaded) return false;
        adverts.Show(placement, done);
        return true;
    }
}

/// <summary>A handle on one banner placement: requesting an advert shows the banner once it has loaded.</summary>
public sealed class BannerAd(string placement, IAdverts adverts)
{
    public const string Top = "Top banner";

    public string placement { get; } = placement;

    public void Load()
    {
        adverts.Load(placement);
        adverts.ShowBanner(placement);
    }
}
