using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Hint acquisition in the play scene: the confirmation panel spends an owned hint, or, for the kind
/// offered in video mode, shows a rewarded advert and gives the hint for free. The advert is
/// requested when the scene starts and checked later by delayed calls; a hint once used hides its
/// button until the next hole.
/// </summary>
public sealed class hintScript : Behaviour
{
    public const float FirstCheckDelay = 10f;
    public const float NextAdDelay = 60f;
    public const float NextCheckDelay = 40f;

    public GameObject hintPanel = null!;
    public GameObject hintIconPanel = null!;
    public List<hintButtonScript> hbs = [];
    public string CurrentHint = "";
    public RewardedAd? rewardedAd;

    /// <summary>Raised with the hint's number once it is spent or given for an advert, for the hole to show it.</summary>
    public event Action<string>? HintGiven;

    /// <summary>Takes a hint button: a click on it makes its hint the one the confirmation is about.</summary>
    public void Add(hintButtonScript button)
    {
        hbs.Add(button);
        button.Chosen += hint => CurrentHint = hint;
    }

    protected override void Start()
    {
        var t = DB.currentTourn;
        if (t is null || !t.online || t.hintsallowed)
        {
            Services.Log.Write("Loading Hint Ad");
            rewardedAd = new RewardedAd(RewardedAd.HintAndDaily, Services.Ads);
            rewardedAd.Load();
        }
        Invoke(nameof(CheckAdLoaded), FirstCheckDelay);
    }

    public void CheckAdLoaded()
    {
        if (rewardedAd is null) return;
        if (!rewardedAd.IsLoaded)
        {
            Services.Log.Write("Ad Not Loaded");
            return;
        }
        Services.Log.Write("Ad Loaded Check");
        OnAdLoaded();
    }

    public void OnAdLoaded()
    {
        Services.Log.Write("Ad Loaded");
        hintIconPanel.SetActive(true);
        foreach (var b in hbs)
            if (b.gameObject.activeInHierarchy) b.FirstShown();
        if (DB.chint >= 0 && DB.chint < hbs.Count && hbs[DB.chint].count == 0)
        {
            hbs[DB.chint].SetVideoP();
            return;
        }
        var unowned = hbs.Where(b => b.count == 0).ToList();
        if (unowned.Count == 0) return;
        var pick = unowned[new FreshRandom().Next(0, unowned.Count)];
        DB.chint = hbs.IndexOf(pick);
        DB.Save();
        pick.SetVideoP();
    }

    public void RunHint()
    {
        var b = hbs.FirstOrDefault(h => h.HintNumber == CurrentHint);
        if (b is null) return;
        // The spent hint and its effect on the hole reach the disk together.
        if (b.count != 0)
        {
            DB.WriteTogether(() =>
            {
                int owned = Hints.Stock(CurrentHint);
                Hints.SetStock(CurrentHint, Math.Max(0, owned - 1));
                DB.Save();
                b.gameObject.SetActive(false);
                HintGiven?.Invoke(CurrentHint);
            });
            Services.Log.Write($"Hint {CurrentHint} used; {Hints.Stock(CurrentHint)} left");
        }
        else
        {
            DB.chint = GameRandom.Range(1, 5);
            DB.Save();
            rewardedAd?.ShowIfLoaded(result => { if (result == AdResult.Completed) OnAdRewarded(); });
            HintGiven?.Invoke(CurrentHint);
            Services.Log.Write($"Hint {CurrentHint} given for an advert");
            Invoke(nameof(LoadNextAd), NextAdDelay);
        }
        hintPanel.SetActive(false);
        b.gameObject.SetActive(false);
    }

    public void CancelHint() => hintPanel.SetActive(false);

    public void LoadNextAd()
    {
        rewardedAd?.Load();
        Invoke(nameof(CheckAdLoaded), NextCheckDelay);
    }

    public void OnFailedAd() => Services.Log.Write("Ad Failed ");

    public void OnAdRewarded() { }
}
