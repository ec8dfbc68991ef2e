using System.Globalization;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The main menu: reloads the saved state on every start, shows the avatar, name, coins and the
/// statistics, runs the options panel with its switches and tile colour editor, and starts play.
/// </summary>
public sealed class menuScript : Behaviour
{
    public GameObject statPanel = null!;
    public GameObject optionPanel = null!;
    public ColorPicker cpc = null!;
    public GameObject ColorPanel = null!;
    public Text tgames = null!;
    public Text twins = null!;
    public Text tguess = null!;
    public Text tstreak = null!;
    /// <summary>The share of holes won, and the longest run of won holes.</summary>
    public Text? twinpercent, tbeststreak;
    public Image gcolorImage = null!;
    public Image ycolorImage = null!;
    public Image xcolorImage = null!;
    public InputField colorText = null!;
    public Color gcolor;
    public Color ycolor;
    public Color xcolor;
    public string? tempgcolor;
    public string? tempycolor;
    public string? tempxcolor;
    public Slider s1 = null!, s2 = null!, s3 = null!, s4 = null!, s5 = null!, s6 = null!;
    public Text s1text = null!, s2text = null!, s3text = null!, s4text = null!, s5text = null!, s6text = null!;
    public profileScript pfs = null!;
    public Text meName = null!;
    public int currentcolor;
    public Text coinText = null!;
    public AudioClip? clickSound;
    public AudioSource? aus;
    public Toggle vToggle = null!;
    public Toggle sToggle = null!;
    public CanvasScaler canvasScaler = null!;
    /// <summary>The store panel (it fills itself a second after it is first shown).</summary>
    public GameObject storePanel = null!;
    /// <summary>Marks items not yet seen in the profile builder (the store raises it too).</summary>
    public GameObject? newProfileBadge;

    /// <summary>The badge on ONLINE while a tournament left unfinished waits to be continued, and its text.</summary>
    public GameObject? onlineWaiting;
    public Text? onlineWaitingText;

    /// <summary>What the menu says once after the game was left during an online tournament.</summary>
    public static string KeptNotice(string? name) =>
        "Your tournament " + (name ?? "").Replace("\n", " ") + " is kept.\nContinue it from ONLINE.";

    /// <summary>The badge's text: "WAITING", or how many wait.</summary>
    public static string WaitingBadge(int count) => count <= 1 ? "WAITING" : count.ToString(CultureInfo.InvariantCulture) + " WAITING";

    protected override void Start()
    {
        ScreenRatio.Apply(canvasScaler);

        Device.targetFrameRate = 60;

        DB.Load();

        // An online tournament the game was left in (closed, killed) is kept for later, and the first
        // menu of the run says so once; the local tournament set aside for it is current again.
        if (DB.SetOnlineAside() is { } kept && !DB.menuShown) Notice.Show(Loop, KeptNotice(kept.name));
        DB.menuShown = true;
        var waiting = DB.WaitingTournaments();
        onlineWaiting?.SetActive(waiting.Count > 0);
        if (onlineWaitingText is not null) onlineWaitingText.text = WaitingBadge(waiting.Count);

        vToggle.isOn = DB.vib;
        sToggle.isOn = DB.sound;

        coinText.text = DB.Coins.ToString(CultureInfo.InvariantCulture);

        newProfileBadge?.SetActive(DB.unlocks?.Any(u => u.isnew) == true);

        var me = DB.me!;
        pfs.LoadProfile(me);
        meName.text = me.playerName ?? "";

        tgames.text = "Total games : " + Dec(DB.tgames);
        twins.text = "Wins : " + Dec(DB.wins);
        tstreak.text = "Current Win Streak : " + Dec(DB.streak);
        tguess.text = "Average Guesses/Win : " + AverageText(DB.guesses, DB.wins);
        if (twinpercent is not null) twinpercent.text = "Win % : " + Dec(WinPercent(DB.wins, DB.tgames));
        if (tbeststreak is not null) tbeststreak.text = "Best Win Streak : " + Dec(Math.Max(DB.beststreak, DB.streak));

        tempgcolor = DB.gcolor;
        tempycolor = DB.ycolor;
        tempxcolor = DB.xcolor;
        setImageColors();

        aus = GetComponent<AudioSource>();

        int[] g = [DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6];
        Slider[] bars = [s1, s2, s3, s4, s5, s6];
        Text[] counts = [s1text, s2text, s3text, s4text, s5text, s6text];
        int total = g.Sum();
        for (int k = 0; k < 6; k++)
        {
            if (total >= 1) bars[k].value = (float)g[k] / total * 100f;
            counts[k].text = Dec(g[k]);
        }
    }

    /// <summary>Holes won out of holes finished, in whole percent rounded to the nearest; 0 before the first hole.</summary>
    public static int WinPercent(int wins, int games) =>
        games <= 0 ? 0 : (int)Math.Clamp(Math.Round(100.0 * wins / games, MidpointRounding.AwayFromZero), 0, 100);

    /// <summary>
    /// The average guesses per win to two decimals (half to even), in its shortest form ("4.12",
    /// "4.5", "4"). Without a win there is no average to divide out: "0".
    /// </summary>
    public static string AverageText(int guesses, int wins)
    {
        if (wins == 0) return "0";
        float q = (float)guesses / (float)wins;
        float p = q * 100f;
        double r = Math.Round((double)p, MidpointRounding.ToEven);
        float a = (float)r / 100f;
        return a.ToString(CultureInfo.InvariantCulture);
    }

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The click sound when sound is on, then a light tap when vibration is on.</summary>
    internal void PressFeedback()
    {
        if (DB.sound) aus?.PlayOneShot(clickSound);
        if (DB.vib) Services.Haptics.LightTap();
    }

    public void PlayClick()
    {
        PressFeedback();
        DB.shareword = "";
        DB.isshared = false;
        DB.replay = false;
        DB.getCurrentTournament();
        var t = DB.currentTourn!;
        if (t.CurrentHole == 1 && (t.guesses is null || t.guesses.Count == 0))
            Stage.Load(Scenes.Ladder);
        else
            Stage.Load(Scenes.Play);
    }

    public void OnlineClick()
    {
        PressFeedback();
        Stage.Load(Scenes.Online);
    }

    public void Profile()
    {
        PressFeedback();
        Stage.Load(Scenes.Profile);
    }

    public void StoreClick()
    {
        PressFeedback();
        storePanel.SetActive(true);
    }

    /// <summary>The history panel: the holes played and the tournaments finished.</summary>
    public historyScript? history;

    public void HistoryClick()
    {
        PressFeedback();
        history?.Open();
    }

    public void ShowClick()
    {
        PressFeedback();
        statPanel.SetActive(true);
    }

    public void HideClick()
    {
        PressFeedback();
        statPanel.SetActive(false);
    }

    public void ShowOptions()
    {
        PressFeedback();
        optionPanel.SetActive(true);
    }

    public void ExitColors()
    {
        PressFeedback();
        DB.Save();
        optionPanel.SetActive(false);
    }

    public void toggleVib()
    {
        DB.vib = vToggle.isOn;
        DB.saveVib();
    }

    public void toggleSound()
    {
        DB.sound = sToggle.isOn;
        DB.saveSound();
    }

    public void ChangeColorStart(int i)
    {
        currentcolor = i;
        switch (i)
        {
            case 1:
                ColorPanel.rect.localPosition = new Vector2(-143, -20);
                colorText.text = tempgcolor ?? "";
                cpc.color = gcolor;
                break;
            case 2:
                ColorPanel.rect.localPosition = new Vector2(0, -20);
                cpc.color = ycolor;
                colorText.text = tempycolor ?? "";
                break;
            case 3:
                ColorPanel.rect.localPosition = new Vector2(143, -20);
                cpc.color = xcolor;
                colorText.text = tempxcolor ?? "";
                break;
            default:
                setImageColors();
                return;
        }
        ColorPanel.SetActive(true);
        setImageColors();
    }

    public void oncolorchange()
    {
        Services.Log.Write(colorText.text);
        if (colorText.isFocused) cpc.SetFromText(colorText.text); // the picker follows a typed code
        SetSwatchText(colorText.text);
        setImageColors();
    }

    public void SaveColorClick()
    {
        PressFeedback();
        SetSwatchText(colorText.text);
        setImageColors();
        ColorPanel.SetActive(false);
    }

    public void OKColor()
    {
        PressFeedback();
        var text = colorText.text;
        switch (currentcolor)
        {
            case 1: tempgcolor = text; DB.gcolor = text; break;
            case 2: tempycolor = text; DB.ycolor = text; break;
            case 3: tempxcolor = text; DB.xcolor = text; break;
        }
        ColorPanel.SetActive(false);
    }

    public void CancelColor()
    {
        PressFeedback();
        switch (currentcolor)
        {
            case 1: tempgcolor = DB.gcolor; break;
            case 2: tempycolor = DB.ycolor; break;
            case 3: tempxcolor = DB.xcolor; break;
        }
        setImageColors();
        ColorPanel.SetActive(false);
    }

    public void ResetDefaultColors()
    {
        PressFeedback();
        ColorPanel.SetActive(false);
        DB.gcolor = tempgcolor = PlayColors.DefaultGreen;
        DB.ycolor = tempycolor = PlayColors.DefaultYellow;
        DB.xcolor = tempxcolor = PlayColors.DefaultGrey;
        setImageColors();
    }

    /// <summary>One click for the high-contrast tile colours; stored like the others when the options close.</summary>
    public void HighContrastColors()
    {
        PressFeedback();
        ColorPanel.SetActive(false);
        DB.gcolor = tempgcolor = PlayColors.ContrastGreen;
        DB.ycolor = tempycolor = PlayColors.ContrastYellow;
        DB.xcolor = tempxcolor = PlayColors.DefaultGrey;
        setImageColors();
    }

    void setImageColors()
    {
        gcolor = Parse(tempgcolor);
        ycolor = Parse(tempycolor);
        xcolor = Parse(tempxcolor);
        gcolorImage.color = gcolor;
        ycolorImage.color = ycolor;
        xcolorImage.color = xcolor;
        // A swatch's sample letter reads as it will on the tiles.
        foreach (var swatch in new[] { gcolorImage, ycolorImage, xcolorImage })
            if (swatch.gameObject.GetComponentInChildren<Text>(includeInactive: true) is { } letter) letter.color = Theme.InkOn(swatch.color);

        // The distribution bars wear the green mark colour.
        foreach (var bar in new[] { s1, s2, s3, s4, s5, s6 })
            if (bar?.GetComponent<Image>() is { } img) img.color = gcolor;
    }

    static Color Parse(string? html) => Color.TryParseHtmlString(html, out var c) ? c : ColourPanel.NeutralSwatch;

    void SetSwatchText(string text)
    {
        switch (currentcolor)
        {
            case 1: tempgcolor = text; break;
            case 2: tempycolor = text; break;
            case 3: tempxcolor = text; break;
        }
    }
}
