using Quorbel.Engine;
using Quorbel.Tests.Play;

namespace Quorbel.Tests.Ui;

/// <summary>
/// The keyboard on every panel: Enter presses its main button, Escape closes it (or goes back), Tab
/// and Shift+Tab move a focus round its controls only, and Space presses the focused one.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class PanelKeysTests : PlayHost
{
    /// <summary>A panel: how to open it, the object that is shown while it is up, and what Enter and Escape leave.</summary>
    sealed record Panel(Action<PanelKeysTests> Open, string Shown, string AfterEnter, string AfterEscape);

    const string Closed = "closed";

    static readonly Dictionary<string, Panel> Panels = new()
    {
        ["stats"] = new(t => t.OnMenu("StatsButton"), "statPanel", Closed, Closed),
        ["options"] = new(t => t.OnMenu("OptionsButton"), "optionPanel", Closed, Closed),
        ["colour"] = new(t => t.OnMenu("OptionsButton", "gcolorImage"), "ColorPanel", Closed, Closed),
        ["store"] = new(t => t.OnMenu("StoreButton"), "storePanel", Closed, Closed),
        // Enter goes on to the next card; Escape closes the cards at any card.
        ["how to play"] = new(t => t.OnMenu("HowToButton"), "howToPanel", "not closed", Closed),
        ["scoreboard"] = new(t => t.OnScoreboard(), "tutPanel", Closed, Closed),
        ["hint"] = new(t => t.OnHint(), "hintPanel", "hint used", Closed),
        ["result"] = new(t => t.OnResult(), "gameOverPanel", Closed, Closed),
        ["leave online"] = new(t => t.OnLeaving(), "leavePanel", Closed, Closed),
        ["profile builder"] = new(t => t.OnMenu("ProfileButton"), "SaveProfile", Scenes.Menu, Scenes.Menu),
        // The field takes the paste at once: Enter ends its edit and joins (on nothing here, which closes the panel).
        ["link"] = new(t => t.OnOnline("LinkButton"), "LinkJoin", Closed, Closed),
    };

    public static TheoryData<string> Names => [.. Panels.Keys];

    void OnMenu(params string[] clicks)
    {
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        foreach (var c in clicks) Host.Click(c);
        Host.Step();
    }

    void OnOnline(string click)
    {
        Host.LoadScene(Scenes.Online);
        Host.Step();
        Host.Click(click);
        Host.Step();
    }

    void OnScoreboard()
    {
        NewTournament();
        Open();
        Host.RunFor(0.5f);
    }

    void OnHint()
    {
        DB.hint2 = 1;
        NewTournament();
        UseHoleOfPar(4).word = "there";
        DB.SaveCurrentTournament();
        TeeOff();
        Host.RunFor(hintScript.FirstCheckDelay);
        Host.Click("Hint2");
        Host.Step();
    }

    void OnLeaving()
    {
        NewTournament().online = true;
        DB.SaveCurrentTournament();
        TeeOff();
        Host.Click("MenuButton");
        Host.Step();
    }

    void OnResult()
    {
        NewTournament();
        UseHoleOfPar(4);
        TeeOff();
        PlayHole(2);
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 3));
        Host.RunFor(0.5f);
    }

    GameObject Up(Panel p) => Host.Find(p.Shown);

    void Press(params KeyCode[] keys)
    {
        foreach (var k in keys) Host.PressKey(k);
        Host.Step();
    }

    /// <summary>What the panel left: closed, another scene's name, or the row's own outcome.</summary>
    string Outcome(Panel p, GameObject shown)
    {
        if (Host.ActiveScene.name != openedIn) return Host.ActiveScene.name;
        if (p.Shown == "hintPanel" && DB.hint2 == 0 && !shown.activeInHierarchy) return "hint used";
        return shown.activeInHierarchy ? "not closed" : Closed;
    }

    string? openedIn;

    void OpenPanel(Panel p)
    {
        p.Open(this);
        openedIn = Host.ActiveScene.name;
        Assert.True(Up(p).activeInHierarchy, $"{p.Shown} did not open");
    }

    public static TheoryData<string, KeyCode> NamesAndKeys
    {
        get
        {
            var d = new TheoryData<string, KeyCode>();
            foreach (var name in Panels.Keys)
                foreach (var key in new[] { KeyCode.Return, KeyCode.Escape }) d.Add(name, key);
            return d;
        }
    }

    /// <summary>Enter presses the panel's main button; Escape closes it or goes back.</summary>
    [Theory]
    [MemberData(nameof(NamesAndKeys))]
    public void Enter_and_Escape_take_the_panel_s_way(string name, KeyCode key)
    {
        var p = Panels[name];
        OpenPanel(p);
        var shown = Up(p);
        Press(key);
        Host.RunFor(1);
        Assert.Equal(key == KeyCode.Return ? p.AfterEnter : p.AfterEscape, Outcome(p, shown));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Tab_goes_round_the_controls_of_the_panel_on_top(string name)
    {
        var p = Panels[name];
        OpenPanel(p);
        var panel = PanelRoot(Up(p));
        var order = Host.Engine.TabOrder();
        Assert.NotEmpty(order);
        Assert.All(order, c => Assert.True(Under(c.gameObject, panel), $"Tab reaches {c.gameObject.path}, outside the panel {panel.path}"));

        Press(KeyCode.Tab);
        Assert.Same(order[0], Host.Engine.KeyFocus);
        for (int i = 1; i <= order.Count; i++) Press(KeyCode.Tab);
        Assert.Same(order[0], Host.Engine.KeyFocus); // round, and back to the first
        Press(KeyCode.LeftShift, KeyCode.Tab);
        Assert.Same(order[^1], Host.Engine.KeyFocus);
        Assert.True(p.Shown == "SaveProfile" || Up(p).activeInHierarchy, "Tab changed the panel");
    }

    /// <summary>The panel that the shown object stands for: its full-screen parent for panels, the scene's canvas for scenes.</summary>
    static GameObject PanelRoot(GameObject shown)
    {
        var o = shown;
        if (shown.GetComponent<Button>() is null) return o;
        while (o.parent is { } up && up.parent is not null) o = up;
        return o;
    }

    static bool Under(GameObject o, GameObject root)
    {
        for (var x = o; x is not null; x = x.parent) if (x == root) return true;
        return false;
    }

    [Fact]
    public void Space_and_Enter_press_the_focused_button_and_a_click_drops_the_focus()
    {
        OnMenu("OptionsButton");
        var order = Host.Engine.TabOrder();
        var done = order.Single(c => c.gameObject.name == "OptionsDone");
        while (Host.Engine.KeyFocus != done) Press(KeyCode.Tab);
        Press(KeyCode.Space);
        Assert.False(Host.Find("optionPanel").activeSelf);
        Assert.Null(Host.Engine.KeyFocus);

        Host.Click("OptionsButton");
        Press(KeyCode.Tab);
        Assert.NotNull(Host.Engine.KeyFocus);
        Host.ClickAt(new(1, 1));
        Host.Step();
        Assert.Null(Host.Engine.KeyFocus);
    }

    [Fact]
    public void In_the_hole_Tab_leaves_the_letters_to_typing()
    {
        NewTournament();
        UseHoleOfPar(4).word = "there";
        DB.SaveCurrentTournament();
        TeeOff();
        Assert.DoesNotContain(Host.Engine.TabOrder(), c => c.gameObject.name.StartsWith("Key_", StringComparison.Ordinal));
        Press(KeyCode.Tab);
        Assert.NotNull(Host.Engine.KeyFocus);
        var before = Game.word;
        Press(KeyCode.T);
        Press(KeyCode.H);
        Assert.Equal(before + "TH", Game.word);
    }

    [Fact]
    public void The_back_arrow_goes_back_while_the_standings_are_up_before_a_hole()
    {
        OnScoreboard();
        var at = SceneLayout.WorldRect(Host.Find("ScoreBack")).center;
        Host.ClickAt(at);
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
    }

    [Theory]
    [InlineData(true, true, false, false)]   // online with holes to play: asked first; LEAVE goes
    [InlineData(true, false, true, false)]   // KEEP PLAYING stays on the hole
    [InlineData(false, false, false, false)] // a local tournament is kept: no question
    [InlineData(true, true, false, true)]    // Escape in the hole asks as the back arrow does
    [InlineData(true, false, true, true)]
    [InlineData(false, false, false, true)]
    public void Leaving_an_online_tournament_early_asks_first(bool online, bool leave, bool stays, bool escape)
    {
        NewTournament().online = online;
        DB.SaveCurrentTournament();
        TeeOff();
        if (escape) Press(KeyCode.Escape);
        else Host.Click("MenuButton");
        Host.Step();
        Assert.Equal(online, Host.TryFind("leavePanel") is { activeSelf: true });
        if (online)
        {
            Assert.Equal(Scenes.Play, Host.ActiveScene.name);
            Assert.Equal(gameplayScript.LeaveText, TextOf("leavePanel/Card/Text"));
            Host.Click(leave ? "LeaveTournament" : "StayInTournament");
            Host.Step();
        }
        Assert.Equal(stays ? Scenes.Play : Scenes.Menu, Host.ActiveScene.name);
    }

    // ------------------------------------------------------------------ text fields

    /// <summary>Typing into a field: "^A" is Ctrl+A, "&lt;" Backspace, anything else is typed as it is.</summary>
    void TypeInto(InputField field, params string[] steps)
    {
        Host.Click(field.gameObject.path);
        foreach (var step in steps)
        {
            if (step == "^A") Press(KeyCode.LeftControl, KeyCode.A);
            else if (step == "<") Press(KeyCode.Backspace);
            else
            {
                Host.TypeText(step);
                Host.Step();
            }
        }
    }

    [Theory]
    [InlineData("#2", "#2")]                      // typed over a whole code: a new code
    [InlineData("12", "#00FF0012")]                // two more digits: its alpha
    [InlineData("12|3", "#3")]                     // typed over a full code with alpha
    [InlineData("^A|4a", "#4a")]                   // over a selection
    [InlineData("^A|<", "")]
    [InlineData("zz|-", "#00FF00")]                // no hex digits: nothing
    public void The_colour_field_takes_a_new_code_typed_over_the_old(string typed, string expected)
    {
        OnMenu("OptionsButton", "gcolorImage");
        var field = Host.Get<InputField>("colorText");
        Assert.Equal("#00FF00", field.text);
        TypeInto(field, typed.Split('|'));
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void The_colour_picker_follows_a_typed_code_and_a_name_is_replaced_when_selected()
    {
        OnMenu("OptionsButton", "gcolorImage");
        var picker = Host.Get<ColorPicker>("cpc");
        TypeInto(Host.Get<InputField>("colorText"), "#123456");
        Assert.Equal("#123456", picker.color.ToHtmlRGB());

        OnMenu("ProfileButton");
        var name = Host.Get<InputField>("nameText");
        Assert.NotEqual("", name.text);
        TypeInto(name, "^A", "Zed");
        Assert.Equal("Zed", name.text);
        TypeInto(name, "s");
        Assert.Equal("Zeds", name.text);
    }
}
