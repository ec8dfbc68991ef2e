using System.Globalization;
using Quorbel.Engine;
using Quorbel.Ui;
using Quorbel.Play;

namespace Quorbel;

/// <summary>
/// The controller of the play scene: one load of the scene plays one hole of the current tournament.
/// It shows the standings, opens the rows, takes the letters, judges each guess, counts the strokes
/// against par, settles the hole and hands over to the game-over panel.
/// </summary>
public sealed partial class gameplayScript : Behaviour
{
    public const float FirstLetterDelay = 0.5f;
    public const float NextRowDelay = 1f;
    public const float GameOverDelay = 1.5f;
    public const float NoticeSeconds = 1.1f;
    public const string NotInListText = "Not in word list";
    public const string TooShortText = "Not enough letters";

    // ---- state of the hole ----
    public string wordToWin = "";
    public int wordLength;
    public string word = "";
    public int gss;
    public int par;
    public bool loss;
    public int coinsEarned;
    public List<guessPanelScript> guesses = [];
    public List<keyboardButtonScript> kbs = [];
    public WordList AllWords = WordList.Empty;
    public WordList GoodWords = WordList.Empty;
    public Color gcolor, ycolor, xcolor;
    public InterstitialAd? interstitialAd;
    /// <summary>Set once the hole is won or lost; no key acts after that.</summary>
    public bool decided;
    /// <summary>The number of the hole being played.</summary>
    public int holeNumber;
    /// <summary>The marks of every guess of the hole so far, restored ones included, in order.</summary>
    public readonly List<string> playedMarks = [];

    // ---- scene parts ----
    public Text HoleText = null!, parText = null!, strokeText = null!, gotext = null!, Tname = null!;
    public Text coinBonusText = null!, unlockText = null!;
    public GameObject gameOverPanel = null!, tutPanel = null!, hintIconPanel = null!, lbPanel = null!, coinBonus = null!;
    public GameObject GuessPanel = null!;
    public Template guessPF = null!;
    public Template lbPF = null!;
    public Image gimage = null!, yimage = null!, ximage = null!;
    public CanvasScaler canvasScaler = null!;
    public AudioSource aus = null!;
    public AudioClip? clickSound, holeinoneSound, goodscoreSound, badscoreSound, collectCoinSound;
    /// <summary>The short notice over the board when a word is refused.</summary>
    public GameObject? notice;
    /// <summary>The hint confirmation: while it is open the physical keys leave the board alone.</summary>
    public GameObject? hintPanel;
    /// <summary>The scoreboard's continue button: the Enter key presses it while it is on top.</summary>
    public Button? continueButton;
    /// <summary>The result panel's continue button: Enter presses it too while it is on top.</summary>
    public Button? replayButton;

    float noticeUntil;

    static Tourn T => DB.currentTourn!;

    // ---- scene start ----

    protected override void Start()
    {
        ScreenRatio.Apply(canvasScaler);

        aus = GetComponent<AudioSource>() ?? aus;

        if (DB.currentTourn is null)
        {
            Services.Log.Write("No current tournament; back to the menu");
            Stage.Load(Scenes.Menu);
            return;
        }
        if (DB.me is null) DB.getMe();
        // A tournament whose holes cannot be played goes no further; the menu's Play replaces it.
        if (DB.HoleFault(T) is { } fault)
        {
            Services.Log.Write($"The tournament cannot be played ({fault}); back to the menu");
            DB.currentTourn = null;
            Stage.Load(Scenes.Menu);
            return;
        }

        Tname.text = TitleOf(T);

        gcolor = PlayColors.Green;
        ycolor = PlayColors.Yellow;
        xcolor = PlayColors.Grey;
        gimage.color = gcolor;
        yimage.color = ycolor;
        ximage.color = xcolor;

        try
        {
            interstitialAd = new InterstitialAd("EndGameAd", Services.Ads);
            interstitialAd.Load();
            Services.Analytics.LogEvent("Level_Played", "Hole", T.CurrentHole);
        }
        catch (Exception e)
        {
            Services.Log.Write("Advert or analytics failed at the start of the hole: " + e.Message);
        }

        LoadScoreBoard();
    }

    /// <summary>
    /// The title of the hole: the online tournament's name on one line, or the round of the ladder
    /// (<see cref="Tourn.Dlevel"/>; the bracket slot in <see cref="Tourn.group"/> says nothing of the round).
    /// </summary>
    public static string TitleOf(Tourn t) => t.online
        ? (t.name ?? "").Replace("\n", " ")
        : t.Dlevel switch { 1 => "First Round", 2 => "Semi Finals", 3 => "Championship", _ => "" };

    /// <summary>Press feedback of the scene's buttons: the click when sound is on, a light tap when vibration is.</summary>
    public void PressFeedback()
    {
        if (DB.sound) aus.PlayOneShot(clickSound);
        if (DB.vib) Services.Haptics.LightTap();
    }

    // ---- scoreboard and the start of the hole ----

    public void LoadScoreBoard()
    {
        var hole = T.Holes!.First(h => h.number == T.CurrentHole);
        wordToWin = (hole.word ?? "").ToUpperInvariant();
        wordLength = wordToWin.Length;
        par = hole.par;
        holeNumber = hole.number;
        strokeText.text = "STROKE " + gss;
        parText.text = "PAR " + par;
        HoleText.text = "HOLE " + hole.number;
        BuildLines(includeMe: !T.online || T.players is not { Count: > 0 });
    }

    public void tutDone()
    {
        PressFeedback();
        if (T.complete)
        {
            FinishTournament();
            return;
        }
        LoadTourStuff();
        tutPanel.SetActive(false);
        ShowHintIcons();
    }

    public void LoadTourStuff()
    {
        AllWords = WordList.Load("allwords" + wordLength);
        GoodWords = WordList.Load("goodwords" + wordLength);
        T.guesses ??= [];
        if (T.guesses.Count == 0)
        {
            word = wordToWin.Length > 0 ? wordToWin[..1] : "";
            Invoke(nameof(SetLetter), FirstLetterDelay);
            return;
        }
        foreach (var g in T.guesses)
        {
            var row = NewRow();
            guesses.Add(row);
            row.SetCount(wordLength, par == gss + 1);
            row.SetColorsOld(g, wordToWin);
            playedMarks.Add(GuessRules.Marks(g, wordToWin));
            changeKeyboardRestart(g);
            gss++;
            strokeText.text = "STROKE " + gss;
        }
        ShowNextPanel();
        RestoreHints();
    }

    guessPanelScript NewRow()
    {
        var row = guessPF.Instantiate<guessPanelScript>(GuessPanel);
        row.TileMarked += changeKeyboardKey;
        return row;
    }

    public void SetLetter()
    {
        var row = NewRow();
        guesses.Add(row);
        row.SetCount(wordLength, false);
        row.Give(0, word, gcolor);
        changeKeyboardKey(word, gcolor);
        RestoreHints();
    }

    public void ShowNextPanel()
    {
        // The board keeps the last four finished rows above the open one; a restored hole has all
        // its rows at once, so every row before those is hidden, not only the one that just left.
        for (int k = 0; k <= gss - 5 && k < guesses.Count; k++) guesses[k].gameObject.SetActive(false);
        var row = NewRow();
        bool parRow = (wordLength == 4 && gss == 2) || (wordLength == 5 && gss == 3) || (wordLength == 6 && gss == 4);
        row.SetCount(wordLength, parRow);
        guesses.Add(row);
    }

    void Guess()
    {
        switch (GuessRules.Judge(word, wordToWin, AllWords, GoodWords))
        {
            case GuessResult.TooShort:
                // The entry stays as it is; the row shakes and says why.
                guesses[gss].anim.Play("wrongword");
                ShowNotice(TooShortText);
                return;
            case GuessResult.Win:
                Win();
                return;
            case GuessResult.Accepted:
                if (HardModeFault() is { } rule)
                {
                    // Hard mode keeps the entry, as for a word too short, so the letter can be put right.
                    guesses[gss].anim.Play("wrongword");
                    ShowNotice(rule);
                    return;
                }
                Accepted();
                break;
            default:
                guesses[gss].badWord(gss);
                ShowNotice(NotInListText);
                // The row is back at its given letters, even where the player had typed over them: the
                // first letter on the first row, and the first two where that hint was spent on it.
                if (FirstTwoGivenOnRow()) GiveFirstTwo();
                else word = gss == 0 ? wordToWin[..1] : "";
                guesses[gss].SetLetters(word);
                return;
        }
        word = "";
    }

    void Win()
    {
        decided = true;
        playedMarks.Add(GuessRules.Marks(word, wordToWin));
        guesses[gss].SetColors(word, wordToWin);
        gss++;
        strokeText.text = "STROKE " + gss;
        Bookkeeping();
        Invoke(nameof(gameover), GameOverDelay);
        ResultStep();
        WinStatistics();
        StoreDecision();
    }

    void Accepted()
    {
        T.guesses ??= [];
        T.guesses.Add(word);
        DB.SaveCurrentTournament();
        playedMarks.Add(GuessRules.Marks(word, wordToWin));
        guesses[gss].SetColors(word, wordToWin);
        gss++;
        strokeText.text = "STROKE " + gss;
        if (gss > par + 2) Lose();
        else Invoke(nameof(ShowNextPanel), NextRowDelay);
    }

    void Lose()
    {
        decided = true;
        LossStatistics();
        coinsEarned = -1;
        Invoke(nameof(gameover), GameOverDelay);
        loss = true;
        gotext.text = "MISSES WORD +" + (gss - par).ToString(CultureInfo.InvariantCulture) + Environment.NewLine + "CORRECT WORD";
        Bookkeeping();
        StoreDecision();
    }

    /// <summary>Settles the hole for everyone and moves the tournament on (stored with the rest of the decision).</summary>
    void Bookkeeping()
    {
        var t = T;
        var me = DB.me!;
        int s = gss - par;
        t.guesses = [];
        t.hintsused = [];
        if (!t.online)
        {
            foreach (var p in t.players ?? [])
            {
                if (p is null || ReferenceEquals(p, me)) continue;
                if (p.scores is { } sc && t.CurrentHole >= 1 && t.CurrentHole <= sc.Length)
                    p.currentscore += sc[t.CurrentHole - 1] - par;
                else Services.Log.Write($"{p.playerName} has no strokes for hole {t.CurrentHole}");
                p.currenthole = t.CurrentHole;
            }
        }
        me.currenthole = t.CurrentHole;
        t.CurrentHole++;
        int holes = t.Holes?.Count ?? 0;
        if (t.CurrentHole > holes)
        {
            t.complete = true;
            t.CurrentHole = holes;
        }
        t.Score += s;
        me.currentscore += s;
    }

    /// <summary>
    /// The end of the decision: the hole is counted, an item may be unlocked, and all that the hole
    /// changed is stored at once, so a game that dies before the game-over panel loses none of it.
    /// Then an online tournament reports the hole.
    /// </summary>
    void StoreDecision()
    {
        if (!DB.isshared) DB.Add(ref DB.tgames, 1);
        if (T.CurrentHole is 4 or 8 or 12 or 16) Unlock();
        // An online hole's report is kept with the decision, and goes from there until the service takes it.
        DB.WriteTogether(() =>
        {
            DB.SaveDecidedHole();
            RecordHistory();
            if (T.online) ReportOutbox.Add(T, DB.me!);
        });
        if (T.online) ReportOutbox.Tick();
    }
}
