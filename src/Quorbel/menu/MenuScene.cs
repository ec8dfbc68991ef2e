/*
 * Builds the main menu's object tree in code and connects it to one menuScript on the canvas.
 * Build creates the canvas and the script, then the home screen, then the panels that open over
 * it; along the way controls get the script's methods as handlers, and the script's fields get the
 * controls. The order matters: later steps look up home objects by name and share the balance
 * label, and what is added later is drawn on top. The statistics and options panels are filled
 * first and hidden at the end. BarEndLabel works afterwards, on each update, to place the counts
 * on the statistics bars.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the scene "Menu": the named objects of the main menu with the fields of
/// <see cref="menuScript"/> wired to them and its operations bound to the controls.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Just over half opaque, so the sky still shows through the name pill.
    /// </summary>
    static readonly Color Shade = new(0.13f, 0.19f, 0.25f, 0.55f);
    static readonly Color Track = Theme.Hex("#E3E9EF");

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        canvas.AddComponent<AudioSource>();
        // Added before any control is built, since the controls bind to its methods and its fields
        // are filled as they appear.
        var menu = canvas.AddComponent<menuScript>();
        canvas.AddComponent<ReportSender>(); // scores kept offline go out while the scene is up
        menu.canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        menu.clickSound = new AudioClip("click");

        // Comes before the rest of the canvas, so it lies behind it.
        var backdrop = UiKit.SkyBackdrop(canvas);

        // Has to run before the steps below: BuildStore looks up ProfileButton, OnlineButton and
        // StoreButton, and BuildDailyReward and HowToPanel look up Home. Renaming one of these
        // here breaks the lookup at run time, not at compile time.
        BuildHome(canvas, menu);
        BuildStatistics(canvas, menu);
        BuildOptions(canvas, menu);
        BuildStore(canvas, menu);
        BuildDailyReward(canvas, menu);
        // The balance stays on the home screen, under the panels: nothing is drawn over a panel (the
        // store shows the balance on its own card).
        HowToPanel.Build(canvas, menu); // over everything; shown by itself on the first start
    }

    // ------------------------------------------------------------------ home

    static void BuildHome(GameObject canvas, menuScript menu)
    {
        var home = UiKit.Fill(canvas, "Home");

        // The title over the avatar (it stays with the column in a tall window); coin balance, top right.
        var title = UiKit.Label(home, "Title", "QUORBEL", 104, Theme.TextLight, UiKit.Center, new(0, 700), new(760, 140));
        title.shadow = true;
        title.shadowColor = new(0, 0, 0, 0.3f);
        title.shadowDistance = new(0, -6);

        var coins = UiKit.Node(home, "CoinsPill", UiKit.TopRight, new(-40, -50), new(300, 110));
        // The radius is half the height of 110, which gives round ends; the coin disc, the avatar
        // ring and the name pill are rounded by the same rule, so a change of size needs a change
        // of radius.
        UiKit.Box(coins, Theme.Card, 55);
        coins.AddComponent<DropShadow>().offset = new(0, -6);
        var coinDisc = UiKit.Node(coins, "CoinDisc", UiKit.Left, new(10, 0), new(90, 90));
        UiKit.Box(coinDisc, Theme.GoldRim, 45);
        UiKit.Picture(coinDisc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(80, 80));
        // The one balance label of the home screen. BuildStore and BuildDailyReward pass this same
        // object on, so it must be set before they run.
        menu.coinText = UiKit.Label(coins, "coinText", "0", 60, Theme.TextDark, UiKit.Right, new(-30, 0), new(170, 90), TextAnchor.MiddleRight);

        // The avatar in a white ring with the name under it.
        var ring = UiKit.Node(home, "AvatarRing", UiKit.Center, new(0, 330), new(600, 600));
        UiKit.Box(ring, Theme.Card, 300);
        ring.AddComponent<DropShadow>();
        // 40 less than the ring, which leaves a white rim around the avatar.
        menu.pfs = AvatarView.Create(ring, 560, "pfs");

        var namePill = UiKit.Node(home, "NamePill", UiKit.Center, new(0, -40), new(620, 116));
        UiKit.Box(namePill, Shade, 58);
        menu.meName = UiKit.FillLabel(namePill, "meName", "PLAYER", 64, Theme.TextLight, inset: 16);

        // Play, online and profile.
        var play = UiKit.PrimaryButton(home, "PlayButton", "", UiKit.Center, new(0, -260), new(780, 200), menu.PlayClick);
        var playIcon = UiKit.Picture(play.gameObject, "Icon", "ui/play", UiKit.Left, new(150, 0), new(96, 96), Theme.TextLight);
        // With a centred pivot, 150 is the distance from the button's left edge to the middle of
        // the icon.
        playIcon.rect.pivot = UiKit.Center;
        UiKit.FillLabel(play.gameObject, "Label", "PLAY", 96, Theme.TextLight);

        MenuButton(home, "OnlineButton", "ONLINE", "ui/online", new(-200, -500), menu.OnlineClick);
        MenuButton(home, "ProfileButton", "PROFILE", "ui/profile", new(200, -500), menu.Profile);

        // Small round buttons: statistics, options, store, history.
        UiKit.IconButton(home, "StatsButton", "ui/stats", UiKit.Center, new(-345, -720), 150, onClick: menu.ShowClick);
        UiKit.IconButton(home, "OptionsButton", "ui/options", UiKit.Center, new(-115, -720), 150, onClick: menu.ShowOptions);
        // Gets no handler here; BuildStore adds it once the store panel exists.
        UiKit.IconButton(home, "StoreButton", "ui/store", UiKit.Center, new(115, -720), 150, onClick: null);
        // The golf flag keeps its own colours.
        UiKit.IconButton(home, "HistoryButton", "ui/flag", UiKit.Center, new(345, -720), 150, iconTint: Color.white, onClick: menu.HistoryClick);
        Caption(home, "STATS", new(-345, -825));
        Caption(home, "OPTIONS", new(-115, -825));
        Caption(home, "STORE", new(115, -825));
        Caption(home, "HISTORY", new(345, -825));
        // Built after Home and so drawn over it, but under the panels of the later steps.
        menu.history = HistoryPanel.Build(canvas);
    }

    static void MenuButton(GameObject parent, string name, string label, string icon, Vector2 position, Action onClick)
    {
        // The built-in caption is blank, as on PLAY: the icon is held to the left edge and the
        // word to the right one, so words of different length end at the same place.
        var b = UiKit.SecondaryButton(parent, name, "", UiKit.Center, position, new(380, 150), onClick);
        UiKit.Picture(b.gameObject, "Icon", icon, UiKit.Left, new(40, 0), new(70, 70), Theme.Slate);
        UiKit.Label(b.gameObject, "Label", label, 52, Theme.TextDark, UiKit.Right, new(-28, 0), new(250, 100));
    }

    static void Caption(GameObject parent, string text, Vector2 position)
    {
        // The word also names the object, as in STATSCaption, so captions under one parent need
        // different words to be told apart.
        var t = UiKit.Label(parent, text + "Caption", text, 30, Theme.TextLight, UiKit.Center, position, new(220, 44));
        t.shadow = true;
        t.shadowColor = new(0, 0, 0, 0.35f);
    }

    // ------------------------------------------------------------------ statistics

    /// <summary>A full-screen panel that dims the menu, with a titled card that grows in when shown.</summary>
    internal static GameObject ModalCard(GameObject canvas, string panelName, float height, string title, out GameObject panel, float y = 0)
    {
        // The caller gets two objects: the card, to put its content on, and the panel, which holds
        // veil and card and is the one to show or hide. The panel is still active on return, so
        // the caller hides it when the content is complete.
        panel = UiKit.Fill(canvas, panelName);
        UiKit.Veil(panel);
        var card = UiKit.Card(panel, "Card", UiKit.Center, new(0, y), new(940, height)).gameObject;
        // The animation is on the card alone, so the veil does not move with it.
        PlayOnShow.Add(card, "panelin");
        UiKit.Label(card, "Title", title, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(700, 100));
        return card;
    }

    static void BuildStatistics(GameObject canvas, menuScript menu)
    {
        // A tall card: a little lower and shorter, so that its close button stays clear of the coins.
        var card = ModalCard(canvas, "statPanel", 1640, "STATISTICS", out var panel, y: -40);
        // The menu keeps the whole panel, so that hiding it takes the veil away too.
        menu.statPanel = panel;
        UiKit.IconButton(card, "StatsClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: menu.HideClick);

        // Makes a tinted row and returns its empty label for the menu to fill. The defaults give a
        // full row of 820; two rows of 400 at -210 and 210 share one line with 20 between them and
        // the same outer edges.
        Text Line(string name, float y, float x = 0, float width = 820)
        {
            var row = UiKit.Node(card, name + "Row", UiKit.Top, new(x, y), new(width, 88));
            UiKit.Box(row, Theme.CardTint, 28);
            return UiKit.FillLabel(row, name, "", Theme.BodySize, Theme.TextDark, TextAnchor.MiddleLeft, inset: 28);
        }
        menu.tgames = Line("tgames", -180, -210, 400);
        menu.twins = Line("twins", -180, 210, 400);
        menu.twinpercent = Line("twinpercent", -280);
        menu.tguess = Line("tguess", -380);
        menu.tstreak = Line("tstreak", -480);
        menu.tbeststreak = Line("tbeststreak", -580);

        UiKit.Label(card, "DistributionTitle", "GUESS DISTRIBUTION", 46, Theme.TextDark, UiKit.Top, new(0, -700), new(820, 70));

        // Gathered by index because the script has a separate field for each bar, which a loop
        // can't address; index 0 ends up in s1 and index 5 in s6.
        var bars = new Slider[6];
        var counts = new Text[6];
        for (int k = 0; k < 6; k++)
        {
            // One line per 100 units, from -800 for k = 0 down to -1300 for k = 5; names and
            // captions count from 1, so k = 0 makes g1, s1 and s1text.
            float y = -800 - k * 100;
            UiKit.Label(card, $"g{k + 1}", (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 48, Theme.TextMuted,
                UiKit.Top, new(-370, y), new(70, 80));
            var track = UiKit.Node(card, $"s{k + 1}Track", UiKit.Top, new(40, y), new(740, 76));
            UiKit.Box(track, Track, 22);
            // The bar is as large as its track. BarEndLabel relies on this, as it takes the bar's
            // width for the full length of the scale.
            var bar = UiKit.Bar(track, $"s{k + 1}", UiKit.Left, Vector2.Zero, new(740, 76), Theme.Fairway, max: 100);
            bar.GetComponent<Image>()!.cornerRadius = 22;
            // A child of the track and not of the bar, added after the bar so that it is drawn
            // over the fill and can also stand beyond it.
            var count = UiKit.Label(track, $"s{k + 1}text", "0", 40, Theme.TextDark, UiKit.Left, new(16, 0), new(110, 70), TextAnchor.MiddleLeft);
            var follower = track.AddComponent<BarEndLabel>();
            follower.bar = bar;
            follower.label = count;
            bars[k] = bar;
            counts[k] = count;
        }
        (menu.s1, menu.s2, menu.s3, menu.s4, menu.s5, menu.s6) = (bars[0], bars[1], bars[2], bars[3], bars[4], bars[5]);
        (menu.s1text, menu.s2text, menu.s3text, menu.s4text, menu.s5text, menu.s6text) = (counts[0], counts[1], counts[2], counts[3], counts[4], counts[5]);

        // Escape is tied to this button; the close icon at the top runs the same HideClick without
        // it.
        EscapeButton.On(UiKit.PrimaryButton(card, "StatsOK", "CLOSE", UiKit.Bottom, new(0, 50), new(520, 130), menu.HideClick)).rect.pivot = UiKit.Bottom;
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ options and colours

    static void BuildOptions(GameObject canvas, menuScript menu)
    {
        // 1300 is the height without the server rows and the hard mode option; their heights are
        // added here and again in Down below, so the two sums have to agree.
        var card = ModalCard(canvas, "optionPanel", 1300 + ServerRowsHeight + HardModeOption.Height, "OPTIONS", out var panel);
        menu.optionPanel = panel;

        // Builds a row with icon, label and switch and returns the switch. The handler takes no
        // argument: the new value is dropped, so it has to find the state by itself.
        Toggle SwitchRow(string name, string label, string icon, float y, Action onChange)
        {
            var row = UiKit.Node(card, name + "Row", UiKit.Top, new(0, y), new(820, 130));
            UiKit.Box(row, Theme.CardTint, 32);
            var disc = UiKit.Node(row, "IconDisc", UiKit.Left, new(20, 0), new(90, 90));
            UiKit.Box(disc, Theme.Slate, 45);
            UiKit.Picture(disc, "Icon", icon, UiKit.Center, Vector2.Zero, new(56, 56), Theme.TextLight);
            UiKit.Label(row, "Label", label, 50, Theme.TextDark, UiKit.Left, new(140, 0), new(420, 90), TextAnchor.MiddleLeft);
            var toggle = UiKit.Switch(row, name, UiKit.Right, new(-24, 0), _ => onChange());
            // Sets the starting position silently; a setter that notifies would run the sound or
            // vibration handler while the scene is being built.
            toggle.SetIsOnWithoutNotify(true);
            return toggle;
        }
        menu.sToggle = SwitchRow("sToggle", "Sound", "ui/sound", -190, menu.toggleSound);
        menu.vToggle = SwitchRow("vToggle", "Vibration", "ui/vibrate", -340, menu.toggleVib);
        HardModeOption.Build(card, -490);
        // Starts right below the hard mode option, so a change of that option's height moves these
        // rows along.
        BuildServerRows(card, -490 - HardModeOption.Height);

        // How far the colour section moves down. Parts anchored to the top move by all of it,
        // parts anchored to the centre by half, as the card grows equally both ways. A swatch at
        // -90 in a 1300 card is 650 + 90 = 740 below the top; at -90 - Down / 2 in the taller card
        // it is 740 + Down. Parts anchored to the bottom need no shift.
        const float Down = ServerRowsHeight + HardModeOption.Height;
        UiKit.Label(card, "ColoursTitle", "TILE COLOURS", 46, Theme.TextDark, UiKit.Top, new(0, -480 - Down), new(820, 70));
        UiKit.Label(card, "ColoursHint", "Tap a tile to change its colour", Theme.SmallSize, Theme.TextMuted, UiKit.Top, new(0, -540 - Down), new(820, 56), bold: false);

        Image Swatch(string name, string caption, int which, float x)
        {
            // The number is what tells ChangeColorStart which colour is to be edited: 1, 2 or 3 in
            // the order of the calls below. Being a parameter, it is captured separately for each
            // button.
            var b = UiKit.MakeButton(card, name, "", UiKit.Center, new(x, -90 - Down / 2), new(180, 180), Color.white, Theme.TextLight,
                () => menu.ChangeColorStart(which), radius: Theme.TileRadius * 1.5f);
            var letter = UiKit.FillLabel(b.gameObject, "Letter", "Q", 100, Color.white);
            letter.outline = true;
            letter.shadow = true;
            UiKit.Label(card, name + "Caption", caption, 30, Theme.TextMuted, UiKit.Center, new(x, -215 - Down / 2), new(260, 50), bold: false);
            // Returns the button's own face, which starts white, so that the menu can paint the
            // current colour on it.
            return b.GetComponent<Image>()!;
        }
        menu.gcolorImage = Swatch("gcolorImage", "Right place", 1, -286);
        menu.ycolorImage = Swatch("ycolorImage", "In the word", 2, 0);
        menu.xcolorImage = Swatch("xcolorImage", "Not in word", 3, 286);

        // The lower buttons stack up from the card's bottom edge: DONE covers 60 to 200, and this
        // pair starts at 230. The bottom pivots are needed for these sums to hold.
        UiKit.SecondaryButton(card, "ResetColors", "RESET", UiKit.Bottom, new(-210, 230), new(400, 120), menu.ResetDefaultColors)
            .rect.pivot = UiKit.Bottom;
        UiKit.SecondaryButton(card, "HighContrastColors", "HIGH CONTRAST", UiKit.Bottom, new(210, 230), new(400, 120), menu.HighContrastColors)
            .rect.pivot = UiKit.Bottom;
        EscapeButton.On(UiKit.PrimaryButton(card, "OptionsDone", "DONE", UiKit.Bottom, new(0, 60), new(600, 140), menu.ExitColors))
            .rect.pivot = UiKit.Bottom;

        // Added to the card last, so it covers the options, and as a child of the card it
        // disappears with them.
        BuildColorPanel(card, menu);
        panel.SetActive(false);
    }

    /// <summary>How much taller the options card is for the tournament server rows.</summary>
    const float ServerRowsHeight = 380;

    /// <summary>The tournament server field with its note, and the switch that shares the own service with friends.</summary>
    static void BuildServerRows(GameObject card, float top)
    {
        // All offsets here count from top: the note is 155 below it and the share row 210 below.
        // ServerRowsHeight must stay large enough for the whole block, as the card's height and
        // the colour section are worked out from it.
        var server = card.AddComponent<serverOptionsScript>();
        var row = UiKit.Node(card, "serverRow", UiKit.Top, new(0, top), new(820, 150));
        UiKit.Box(row, Theme.CardTint, 32);
        UiKit.Label(row, "Label", "Tournament server", 40, Theme.TextDark, UiKit.TopLeft, new(30, -10), new(500, 56), TextAnchor.MiddleLeft, pivot: UiKit.TopLeft);
        var field = UiKit.Field(row, "serverField", UiKit.Bottom, new(0, 12), new(780, 74), "https://... (empty: this computer)");
        field.rect.pivot = UiKit.Bottom;
        field.characterLimit = 200;
        field.gameObject.GetComponent<Image>()!.color = Theme.Card;
        // Runs when editing ends and not at each key, so a half-typed address is not handed over
        // while typing goes on.
        field.onEndEdit.AddListener(server.ServerTyped);
        server.serverField = field;
        // Starts with the note for the empty field and is kept by the script, which can then
        // replace the text.
        server.serverNote = UiKit.Label(card, "serverNote", serverOptionsScript.OwnNote, 28, Theme.TextMuted, UiKit.Top, new(0, top - 155), new(820, 44), bold: false);

        var share = UiKit.Node(card, "shareRow", UiKit.Top, new(0, top - 210), new(820, 130));
        UiKit.Box(share, Theme.CardTint, 32);
        var label = UiKit.Label(share, "Label", "Let friends on this network join my tournaments", 36, Theme.TextDark, UiKit.Left, new(30, 0), new(600, 110), TextAnchor.MiddleLeft);
        label.wrap = true;
        // Unlike the sound and vibration rows, this switch passes its new value straight to the
        // handler.
        server.shareToggle = UiKit.Switch(share, "shareToggle", UiKit.Right, new(-24, 0), server.ShareSwitched);
    }

    static void BuildColorPanel(GameObject optionsCard, menuScript menu)
    {
        // The panel builder takes its position and handlers and returns its parts, so the same
        // panel serves both this menu and the profile scene, each with handlers of its own.
        var panel = ColourPanel.Build(optionsCard, new(0, -20), new(menu.oncolorchange, menu.CancelColor, menu.SaveColorClick, menu.OKColor));
        menu.ColorPanel = panel.Panel;
        menu.cpc = panel.Picker;
        menu.colorText = panel.Text;
    }

    // ------------------------------------------------------------------ store, daily reward and banner

    static void BuildStore(GameObject canvas, menuScript menu)
    {
        // The new-item badge sits on the profile button: it marks items not yet seen in the builder.
        var profile = canvas.Find("ProfileButton")!;
        // The button is found by name although it lies inside Home. As its child the badge moves
        // with it, and the positive offsets push it past the button's top right corner.
        var badge = UiKit.Node(profile, "newProfileBadge", UiKit.TopRight, new(14, 18), new(118, 56));
        UiKit.Box(badge, Theme.FlagRed, 28);
        badge.AddComponent<DropShadow>().offset = new(0, -4);
        UiKit.FillLabel(badge, "Text", "NEW", 32, Theme.TextLight);
        // Starts hidden; the menu and the store panel both receive this badge object.
        badge.SetActive(false);
        menu.newProfileBadge = badge;

        // The waiting badge sits on the online button: a tournament left unfinished goes on from there.
        var online = canvas.Find("OnlineButton")!;
        var waiting = UiKit.Node(online, "onlineWaiting", UiKit.TopRight, new(14, 18), new(230, 56));
        UiKit.Box(waiting, Theme.FairwayDark, 28);
        waiting.AddComponent<DropShadow>().offset = new(0, -4);
        // The text for one tournament serves as the starting value; the menu keeps the label along
        // with the badge, so both the text and the visibility can change.
        menu.onlineWaitingText = UiKit.FillLabel(waiting, "Text", menuScript.WaitingBadge(1), 30, Theme.TextLight);
        waiting.SetActive(false);
        menu.onlineWaiting = waiting;

        // The closing action reads menu.storePanel when it runs, not now: the field gets its value
        // from this very call and is not yet set while the panel is being built.
        menu.storePanel = StorePanel.Build(canvas, menu.coinText, badge, () => menu.storePanel.SetActive(false)).gameObject;
        // Completes the button that BuildHome left without a handler.
        canvas.Find("StoreButton")!.GetComponent<Button>()!.onClick.AddListener(menu.StoreClick);
    }

    /// <summary>The daily reward: a pill at the top left, shown once a rewarded advert is ready.</summary>
    static void BuildDailyReward(GameObject canvas, menuScript menu)
    {
        // The script sits on the canvas and the pill is hidden below, so the script stays active
        // and can show the pill later.
        var daily = canvas.AddComponent<dailyAdScript>();
        daily.cointext = menu.coinText;
        var home = canvas.Find("Home")!;
        // Placed inside Home, so the panels cover it although it is built after them.
        var button = UiKit.MakeButton(home, "DailyAdButton", "", UiKit.TopLeft, new(40, -50), new(330, 110), Theme.Gold, Theme.TextDark,
            daily.DailyAdButtonClick, radius: 55);
        var disc = UiKit.Node(button.gameObject, "GiftDisc", UiKit.Left, new(10, 0), new(90, 90));
        UiKit.Box(disc, Theme.FlagRed, 45);
        UiKit.Picture(disc, "Gift", "ui/gift", UiKit.Center, Vector2.Zero, new(58, 58), Theme.TextLight);
        // The number comes from the script's own Reward, so the caption follows when that value
        // changes, and it is written the same way in any locale.
        UiKit.Label(button.gameObject, "Label", "FREE +" + dailyAdScript.Reward.ToString(System.Globalization.CultureInfo.InvariantCulture),
            44, Theme.TextDark, UiKit.Right, new(-22, 10), new(210, 56));
        UiKit.Label(button.gameObject, "Caption", "watch a video", 30, Theme.TextDark, UiKit.Right, new(-22, -28), new(210, 38), bold: false);
        button.gameObject.SetActive(false);
        daily.DailyAdButton = button.gameObject;

        canvas.AddComponent<topbannerScript>();
    }
}

/// <summary>Keeps a bar's count at the end of its filled part (inside the bar once it is long).</summary>
public sealed class BarEndLabel : Behaviour
{
    /// <summary>
    /// Both references must be set before the first Update, which reads them unchecked;
    /// BuildStatistics sets them right after adding the component.
    /// </summary>
    public Slider bar = null!;
    public Text label = null!;

    protected override void Update()
    {
        // Worked out anew on each update, so the label follows when the value, the size or the
        // colour of the bar changes.
        float width = bar.rect.sizeDelta.X;
        float end = width * bar.normalizedValue;
        float labelWidth = label.rect.sizeDelta.X;
        // The count goes inside once it fits with 24 to spare. With a bar of 740 and a label of
        // 110 the limit is 134: at half value the end is 370 and the label starts at 370 - 110 -
        // 16 = 244; at a tenth the end is 74 and it starts outside, at 90. An empty bar puts it at
        // 16.
        bool inside = end > labelWidth + 24;
        label.rect.anchoredPosition = new Vector2(inside ? end - labelWidth - 16 : end + 16, 0);
        label.alignment = inside ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        // A bar without an image counts as white, which leads to dark text.
        var fill = bar.GetComponent<Image>()?.color ?? Color.white;
        // Weighted brightness from 0 to 1, with green counting most. A fill of (0.2, 0.6, 0.3)
        // gives about 0.49, below the limit of 0.6, so a count inside it turns white; outside the
        // fill the text stays dark, as it stands on the pale track.
        float luminance = 0.2126f * fill.r + 0.7152f * fill.g + 0.0722f * fill.b;
        label.color = inside && luminance < 0.6f ? Color.white : Theme.TextDark;
    }
}
