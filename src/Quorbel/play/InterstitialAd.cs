using Quorbel.Engine;

namespace Quorbel;

/// <summary>A handle on one interstitial placement of the advertising service.</summary>
public sealed class InterstitialAd(string placement, IAdverts adverts)
{
    public string placement { get; } = placement;

    public void Load() => adverts.Load(placement);

    public bool IsReady => adverts.IsLoaded(placement);

    /// <summary>Shows the advert; the callback gets the result when it closes (or fails).</summary>
    public void Show(Action<AdResult> done) => adverts.Show(placement, done);
}
