using System.Collections;
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

// The end of a hole: its result in golf terms, coins, statistics, the game-over panel and its buttons.
public sealed partial class gameplayScript
{
    public const float CoinDelay = 1.5f;
    public const float HoleInOneSoundDelay = 0.6f;
    public const float ScoreSoundDelay = 0.2f;
    /// <summary>Where the meaning's box starts below the result card's top: under the unlock notice, or in its place.</summary>
    public const float MeaningTop = -550, MeaningTopNoUnlock = -425;
    /// <summary>How long the unlock notice stays up; it is shown at once.</summary>
    public const float UnlockSeconds = 8f;
    public const float CoinRise = 80f;
    public const float CoinRiseSeconds = 0.8f;

    static string NL => Environment.NewLine;

    /// <summary>Names a won hole, pays its coins (stored with the decision) and sets <see cref="coinsEarned"/>.</summary>
    void ResultStep()
    {
        int s = gss - par;
        if (gss == 1)
        {
            gotext.text = "HOLE IN ONE!";
            Pay(10);
        }
        else if (s == -3)
        {
            gotext.text = "DOUBLE EAGLE" + NL + "-3";
            Pay(3);
        }
        else if (s == -2)
        {
            gotext.text = "EAGLE" + NL + "-2";
            Pay(2);
        }
        else if (s == -1)
        {
            gotext.text = "BIRDY!" + NL + "-1";
            Pay(1);
        }
        else if (s == 0) gotext.text = "PAR";
        else if (s == 1)
        {
            gotext.text = "BOGEY" + NL + "+1";
            coinsEarned = -1;
        }
        else if (s == 2)
        {
            gotext.text = "DOUBLE BOGEY" + NL + "+2";
            coinsEarned = -1;
        }
    }

    void Pay(int coins)
    {
        DB.Add(ref DB.Coins, coins);
        coinsEarned = coins;
    }

    void WinStatistics()
    {
        if (DB.isshared) return;
        DB.Add(ref DB.wins, 1);
        DB.Add(ref DB.guesses, gss - 1);
        DB.Add(ref DB.streak, 1);
        DB.beststreak = Math.Max(DB.beststreak, DB.streak);
        setguesses(gss);
    }

    void LossStatistics()
    {
        if (DB.isshared) return;
        setguesses(gss);
        DB.Add(ref DB.guesses, gss);
        DB.streak = 0;
    }

    public void setguesses(int i)
    {
        if (DB.isshared) return;
        switch (i)
        {
            case 1: DB.Add(ref DB.guess1, 1); break;
            case 2: DB.Add(ref DB.guess2, 1); break;
            case 3: DB.Add(ref DB.guess3, 1); break;
            case 4: DB.Add(ref DB.guess4, 1); break;
            case 5: DB.Add(ref DB.guess5, 1); break;
            case 6: DB.Add(ref DB.guess6, 1); break;
        }
    }

    /// <summary>
    /// The decided hole in the history, and the tournament too when that was its last hole: written
    /// in the commit of the decision, so a hole is never listed without being counted or the reverse.
    /// </summary>
    void RecordHistory()
    {
        var t = T;
        var now = Services.Clock.Now;
        DB.AddPlayedHole(new PlayedHole
        {
            date = now, word = wordToWin, par = par, strokes = gss, found = !loss, tournament = TitleOf(t), hole = holeNumber,
        });
        if (!t.complete || DB.me is not { } me) return;
        // The others on the board: the opponents, or the service's lines less the own entry.
        var others = (t.players ?? []).Where(p => p is not null && !ReferenceEquals(p, me) && !(t.online && me.id != 0 && p.id == me.id)).ToList();
        DB.AddFinishedTournament(new FinishedTournament
        {
            date = now, name = TitleOf(t), online = t.online, score = me.currentscore, holes = t.Holes?.Count ?? 0,
            // Locally the own player stands alone at the head of a tie; online a tie shares the place.
            place = 1 + others.Count(p => p.currentscore < me.currentscore),
            players = others.Count + 1,
        });
    }

    /// <summary>The meaning of the hidden word under the result, or nothing when none is known.</summary>
    public Text? meaningText;

    void ShowMeaning()
    {
        if (meaningText is null) return;
        meaningText.text = Meanings.Shipped().LineOf(wordToWin);
        meaningText.gameObject.SetActive(meaningText.text.Length > 0);
        var at = meaningText.rect.anchoredPosition;
        meaningText.rect.anchoredPosition = new(at.X, unlocked ? MeaningTop : MeaningTopNoUnlock);
    }

    /// <summary>The row that shows the hidden word after a lost hole.</summary>
    public guessPanelScript? correctRow;

    public void gameover()
    {
        var t = T;
        t.tourneyshown = false;

        if (loss)
        {
            foreach (var row in guesses) row.gameObject.SetActive(false);
            correctRow = NewRow();
            correctRow.SetCount(wordLength, false);
            correctRow.SetColorsWin(wordToWin);
        }
        else
        {
            for (int i = 0; i < guesses.Count - 1; i++) guesses[i].gameObject.SetActive(false);
        }

        ShowMeaning();
        gameOverPanel.SetActive(true);
        gameOverPanel.GetComponent<Animation>()?.Play("panelin");

        DB.Add(ref DB.GOAds, 1);
        bool advertUp = false;
        if (DB.GOAds >= 3)
        {
            advertUp = ShowInterstitial();
            DB.GOAds = 0;
        }
        else if (Services.Clock.Now > DB.Shift(DB.lastAd, TimeSpan.FromDays(1)))
        {
            try
            {
                Services.Review.RequestReview(ready =>
                {
                    if (ready) Services.Review.LaunchReview();
                });
            }
            catch (Exception e)
            {
                Services.Log.Write("Review request failed: " + e.Message);
            }
        }

        DB.Save(); // the advert counter; the hole itself was stored at its decision

        if (coinsEarned == 10)
        {
            if (DB.sound) StartRoutine(playSoundWithDelay(holeinoneSound, HoleInOneSoundDelay));
            coinBonusText.text = "+10";
            Invoke(nameof(ShowCoin), CoinDelay);
        }
        else if (coinsEarned >= 1)
        {
            if (DB.sound) StartRoutine(playSoundWithDelay(goodscoreSound, ScoreSoundDelay));
            coinBonusText.text = "+" + coinsEarned.ToString(CultureInfo.InvariantCulture);
            Invoke(nameof(ShowCoin), CoinDelay);
        }
        else if (coinsEarned == 0)
        {
            if (DB.sound) StartRoutine(playSoundWithDelay(goodscoreSound, ScoreSoundDelay));
        }
        else if (DB.sound) StartRoutine(playSoundWithDelay(badscoreSound, ScoreSoundDelay));

        // An advert covers the panel: the unlock notice waits until it is closed.
        if (unlocked && !advertUp) ShowUnlock();
    }

    /// <summary>Shows the interstitial when it is ready; true when it went up (the unlock notice follows its close).</summary>
    bool ShowInterstitial()
    {
        try
        {
            if (interstitialAd is { IsReady: true })
            {
                interstitialAd.Show(result =>
                {
                    if (result == AdResult.Failed) Services.Log.Write("Interstitial advert failed to show");
                    if (unlocked && isActiveAndEnabled) ShowUnlock();
                });
                return true;
            }
            Services.Log.Write("Interstitial advert not ready");
        }
        catch (Exception e)
        {
            Services.Log.Write("Interstitial advert failed: " + e.Message);
        }
        return false;
    }

    /// <summary>Set when the decided hole unlocked an item; the game-over panel shows its notice.</summary>
    bool unlocked;

    /// <summary>Unlocks one item at random among those neither unlocked nor in the store (stored with the decision).</summary>
    void Unlock()
    {
        var candidates = (DB.unlocks ?? []).Where(u => u is not null && !u.unlocked && !u.instore).ToList();
        if (candidates.Count == 0) return;
        var item = FreshRandom.InRandomOrder(candidates)[0];
        unlockText.text = "new " + item.type + " unlocked";
        item.unlocked = true;
        item.isnew = true;
        unlocked = true;
    }

    public IEnumerator playSoundWithDelay(AudioClip? clip, float delay)
    {
        yield return new WaitSeconds(delay);
        aus.PlayOneShot(clip);
    }

    public void ShowCoin()
    {
        if (DB.sound) aus.PlayOneShot(collectCoinSound);
        coinBonus.SetActive(true);
        coinBonus.GetComponent<Animation>()?.Play("pop");
        // The amount rises out of the coin and stays.
        var amount = coinBonusText.gameObject;
        var home = amount.rect.anchoredPosition;
        amount.rect.anchoredPosition = home - new System.Numerics.Vector2(0, CoinRise);
        (amount.GetComponent<CanvasGroup>() ?? amount.AddComponent<CanvasGroup>()).alpha = 0;
        Tween.Move(amount, home, CoinRiseSeconds, 0).SetEase(EaseType.OutQuad);
        Tween.Alpha(amount, 1, CoinRiseSeconds / 2, 0);
    }

    /// <summary>Shows the unlock notice at once; it stays up for <see cref="UnlockSeconds"/>.</summary>
    public void ShowUnlock()
    {
        var notice = UnlockNotice;
        notice.SetActive(true);
        notice.GetComponent<Animation>()?.Play("panelin");
        Invoke(nameof(HideUnlock), UnlockSeconds);
    }

    void HideUnlock() => UnlockNotice.SetActive(false);

    /// <summary>The pill that carries the unlock text, when the scene gives it one.</summary>
    public GameObject? unlockPanel;

    GameObject UnlockNotice => unlockPanel ?? unlockText.gameObject;

    public void Replay()
    {
        PressFeedback();
        DB.shareword = "";
        DB.isshared = false;
        var t = T;
        if (t.complete)
        {
            ShowFinalStandings();
            return;
        }
        t.guesses = [];
        t.hintsused = [];
        DB.Save();
        Stage.Load(Scenes.Play);
    }

    /// <summary>The result-sharing controller of the scene.</summary>
    public shareScript? share;

    /// <summary>The share control: the picture of the screen is written first, then shared.</summary>
    public void ShareResult()
    {
        PressFeedback();
        if (share is null || !share.isActiveAndEnabled) return;
        share.StartRoutine(ShareFlow(share));
    }

    static IEnumerator ShareFlow(shareScript s)
    {
        yield return s.StartRoutine(s.takeScreenShot());
        yield return s.StartRoutine(s.ShareScreenshotInAnroid());
    }

    /// <summary>The share-as-text control: the result goes to the share sheet (the clipboard on the desktop).</summary>
    public void CopyResult()
    {
        PressFeedback();
        if (!decided) return;
        try
        {
            Services.Share.ShareText(ResultText(), "");
        }
        catch (Exception e)
        {
            Services.Log.Write("Sharing the result as text failed: " + e.Message);
        }
    }

    /// <summary>
    /// The result as text: a line with the hole, its par and the strokes, then one row of coloured
    /// squares per guess, as marked. The hidden word is never in it.
    /// </summary>
    public string ResultText()
    {
        string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " stroke" : " strokes");
        string outcome = loss ? "missed in " + Count(gss) : Count(gss);
        var lines = new List<string>
        {
            $"Quorbel · Hole {holeNumber.ToString(CultureInfo.InvariantCulture)} · Par {par.ToString(CultureInfo.InvariantCulture)} · {outcome}",
        };
        // The high-contrast preset shares its own colours, as the tiles showed them.
        string right = DB.gcolor == PlayColors.ContrastGreen ? "🟧" : "🟩";
        string elsewhere = DB.ycolor == PlayColors.ContrastYellow ? "🟦" : "🟨";
        foreach (var marks in playedMarks)
            lines.Add(string.Concat(marks.Select(m => m switch { 'G' => right, 'Y' => elsewhere, _ => "⬛" })));
        return string.Join("\n", lines);
    }

    public void Back()
    {
        PressFeedback();
        // MENU waits for the game-over panel of a decided hole (the hole itself is stored at its decision).
        if (decided && !gameOverPanel.activeSelf) return;
        // An online tournament left with holes to play is kept for later (ONLINE goes on with it): the
        // player is asked first, since the menu's PLAY goes on with the local tournament.
        if (T is { online: true, complete: false, Holes: { } holes } t && t.CurrentHole <= holes.Count && leavePanel is { } ask)
        {
            ask.SetActive(true);
            return;
        }
        DB.SaveCurrentTournament();
        Stage.Load(Scenes.Menu);
    }

    public const string LeaveTitle = "Leave the tournament?";
    public const string LeaveText = "It is kept: continue it later from ONLINE on the menu.";

    /// <summary>Asks before an online tournament is left; null until the scene is built.</summary>
    public GameObject? leavePanel;

    /// <summary>The player leaves the online tournament for now: it is kept with its entry, and the local one is current again.</summary>
    public void LeaveOnline()
    {
        leavePanel?.SetActive(false);
        DB.WriteTogether(() =>
        {
            DB.SaveCurrentTournament();
            DB.SetOnlineAside();
        });
        Stage.Load(Scenes.Menu);
    }

    public void StayOnline() => leavePanel?.SetActive(false);
}
