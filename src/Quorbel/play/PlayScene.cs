/*
 * Builds the play scene's object tree in code and hands its parts to one gameplayScript. Build
 * creates the canvas and that script first, then passes both to a builder per area; each builder
 * hangs its nodes under the canvas, connects the buttons to the script's methods and stores what
 * the script must change later in its fields. Guess rows and scoreboard lines are not laid out
 * here: the script gets templates that carry their builders. Panels that appear only on occasion
 * are switched off once built. The hint buttons have to exist before their confirmation panel is
 * built, since that panel is wired into each of them.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the play scene "5letter": title bar with the hole, par and stroke pills, the board
/// with its row template, the hint buttons, the keyboard, the scoreboard, the game-over panel, with
/// the fields of <see cref="gameplayScript"/> wired to them as a scene file would.
/// </summary>
public static class PlayScene
{
    /// <summary>The board is laid out in row units and drawn this much larger.</summary>
    public const float BoardScale = 1.3f;
    /// <summary>
    /// Tile and row sizes are in row units, before BoardScale. Six tiles with five gaps take 6 *
    /// 104 + 5 * 12 = 684, which fits the RowWidth of 700; a larger tile or gap needs a wider row.
    /// </summary>
    public const float TileSize = 104;
    public const float TileGap = 12;
    public const float RowWidth = 700;
    public const float RowHeight = 104;
    /// <summary>
    /// The widest key row sets the limit: ten keys and nine gaps take 10 * 92 + 9 * 12 = 1028 of
    /// the keyboard's 1040.
    /// </summary>
    public const float KeyWidth = 92;
    public const float KeyHeight = 140;
    public const float KeyGap = 12;

    /// <summary>
    /// The letters from top to bottom. BuildKeyboard runs over exactly three rows and puts ENTER
    /// and BACK around the one at index 2. Capitals are needed, because a key's letter is compared
    /// as it stands with the letters of the hidden word.
    /// </summary>
    public static readonly string[] KeyRows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    /// <summary>The result text's own content, shown when a hole is found at its very last stroke.</summary>
    public static readonly string LastStrokeText = "TRIPLE BOGEY" + Environment.NewLine + "+3";

    static readonly Color PillDark = Theme.Hex("#3A4D60");
    static readonly Color Notice = new(0.96f, 0.965f, 0.973f, 0.97f);

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        // This source plays the sounds of the hole's end; each guess row brings its own source for
        // its flips and marks.
        var aus = canvas.AddComponent<AudioSource>();
        var gps = canvas.AddComponent<gameplayScript>();
        canvas.AddComponent<ReportSender>(); // scores kept offline go out while the scene is up
        // The "!" only quiets the compiler: a canvas without a scaler would leave null here, and
        // it would show only where the script uses it.
        gps.canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        gps.aus = aus;
        gps.clickSound = new AudioClip("click");
        // At the hole's end gameover picks one of the next three by coinsEarned: 10 plays the
        // hole-in-one sound, 0 or any other gain the good one, a negative value the bad one.
        gps.holeinoneSound = new AudioClip("holeinone");
        gps.goodscoreSound = new AudioClip("goodscore");
        gps.badscoreSound = new AudioClip("badscore");
        gps.collectCoinSound = new AudioClip("coin");

        var bg = UiKit.Fill(canvas, "Background");
        UiKit.Box(bg, Theme.Slate);

        BuildTitleBar(canvas, gps);
        BuildBoard(canvas, gps);
        BuildHints(canvas, gps);
        BuildKeyboard(canvas, gps);
        // Looks up the hintScript that BuildHints has just added to the canvas, and then walks its
        // buttons. Called earlier, it would get null.
        BuildHintPanel(canvas, canvas.GetComponent<hintScript>()!, gps);
        BuildGameOver(canvas, gps);
        BuildScoreboard(canvas, gps);
        BuildLeavePanel(canvas, gps);
    }

    // ------------------------------------------------------------------ leaving an online tournament

    static void BuildLeavePanel(GameObject canvas, gameplayScript gps)
    {
        // gameplayScript.Back opens this panel instead of leaving when an online tournament still
        // has holes to play.
        var panel = UiKit.Fill(canvas, "leavePanel");
        UiKit.Veil(panel);
        var card = UiKit.Card(panel, "Card", UiKit.Center, Vector2.Zero, new(900, 620)).gameObject;
        PlayOnShow.Add(card, "panelin");
        UiKit.Label(card, "Title", gameplayScript.LeaveTitle, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(820, 100));
        var body = UiKit.Label(card, "Text", gameplayScript.LeaveText, Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -180), new(800, 180), bold: false);
        body.wrap = true;
        // The two buttons are 360 wide and centred 200 to either side, which leaves 40 between
        // them. LEAVE saves the tournament, sets it aside and loads the menu.
        UiKit.SecondaryButton(card, "LeaveTournament", "LEAVE", UiKit.Bottom, new(-200, 60), new(360, 140), gps.LeaveOnline).rect.pivot = UiKit.Bottom;
        // Escape is tied to staying, so a stray key press cannot leave the tournament.
        EscapeButton.On(UiKit.PrimaryButton(card, "StayInTournament", "KEEP PLAYING", UiKit.Bottom, new(200, 60), new(360, 140), gps.StayOnline))
            .rect.pivot = UiKit.Bottom;
        panel.SetActive(false);
        // Back asks only when this field is set; with null it would save and go straight to the
        // menu.
        gps.leavePanel = panel;
    }

    // ------------------------------------------------------------------ title bar

    static void BuildTitleBar(GameObject canvas, gameplayScript gps)
    {
        var bar = UiKit.Node(canvas, "TitleBar", UiKit.Top, Vector2.Zero, new(1080, 240));
        UiKit.IconButton(bar, "MenuButton", "ui/back", UiKit.TopLeft, new(36, -34), 96, PillDark, Theme.TextLight, gps.Back);
        gps.Tname = UiKit.Label(bar, "Tname", "", Theme.HeadingSize, Theme.TextLight, UiKit.Top, new(0, -36), new(760, 90));
        // The three pills are 300 wide and 330 apart, so 30 stays free between neighbours.
        gps.HoleText = Pill(bar, "HoleText", "HOLE 1", -330, Theme.Card, Theme.TextDark);
        gps.parText = Pill(bar, "parText", "PAR 4", 0, Theme.Fairway, Theme.TextLight);
        gps.strokeText = Pill(bar, "strokeText", "STROKE 0", 330, Theme.Gold, Theme.TextDark);
    }

    /// <summary>A pill of the title bar; its text object carries the given name.</summary>
    static Text Pill(GameObject bar, string name, string text, float x, Color fill, Color ink)
    {
        // The pill's body is named with the suffix, so "HoleText" gives "HoleTextPill" and the
        // plain name stays free for the text inside. The text is returned, not the body, because
        // the script changes only the wording.
        var t = UiKit.Pill(bar, name + "Pill", text, UiKit.Top, new(x, -150), new(300, 84), fill, ink, 42);
        t.gameObject.name = name;
        return t;
    }

    // ------------------------------------------------------------------ board

    static void BuildBoard(GameObject canvas, gameplayScript gps)
    {
        var area = UiKit.Node(canvas, "BoardArea", UiKit.Top, new(0, -250), new(1044, 880));
        UiKit.Box(area, Theme.Board, Theme.CardRadius);

        // Scaled by 1.3, the 800 by 640 panel is drawn 1040 by 832, just inside the 1044 by 880
        // area. Changing BoardScale means checking both sizes.
        var board = UiKit.Node(area, "GuessPanel", UiKit.Top, new(0, -26), new(800, 640));
        board.rect.localScale = new(BoardScale, BoardScale);
        var layout = board.AddComponent<LayoutGroup>();
        layout.kind = LayoutKind.Vertical;
        layout.spacing = TileGap;
        layout.childAlignment = TextAnchor.UpperCenter;
        // The group only places the rows; their size stays as BuildRow sets it.
        layout.controlChildSize = false;
        gps.GuessPanel = board;
        // BuildRow is handed over as a delegate that fills the row object it is given. Besides the
        // guesses, gameover asks for one more row to show the hidden word after a loss.
        gps.guessPF = new Template("guessPF", BuildRow);

        // A child of the area, not of the board, so that the board's layout does not line it up as
        // a row and the board's scale does not enlarge it.
        var notice = UiKit.Node(area, "notice", UiKit.Center, new(0, 60), new(640, 120));
        UiKit.Box(notice, Notice, 60);
        notice.AddComponent<DropShadow>();
        UiKit.FillLabel(notice, "Text", gameplayScript.NotInListText, 48, Theme.TextDark, inset: 16);
        notice.AddComponent<Animation>();
        notice.SetActive(false);
        gps.notice = notice;
    }

    /// <summary>One guess row: six tiles (rim, face and letter), the par marker, the shake and the row's sounds.</summary>
    static void BuildRow(GameObject row)
    {
        // Width and height must match what the tiles need, as the board's layout does not resize
        // the row.
        row.rect.SetAnchored(UiKit.Top, Vector2.Zero, new(RowWidth, RowHeight));
        var panel = row.AddComponent<guessPanelScript>();
        row.AddComponent<Animation>();
        row.AddComponent<AudioSource>();
        // Reads back the component added just above; the row script needs it, so that line must
        // come first.
        panel.anim = row.GetComponent<Animation>()!;
        panel.flipSound = new AudioClip("flip");
        panel.badWordSound = new AudioClip("badword");
        panel.greenLetterSound = new AudioClip("green");
        panel.yellowLetterSound = new AudioClip("yellow");

        // The par marker: a soft band behind the tiles with the flag at the row's right end.
        var par = UiKit.Fill(row, "parImage");
        par.AddComponent<LayoutIgnore>();
        panel.parImage = UiKit.Box(par, new Color(1, 1, 1, 0.10f), 24);
        // The flag hangs under the band, so switching parImage on or off takes both along. It
        // reaches from 290 to 344 right of the row's centre, while five centred tiles (568 wide)
        // end at 284, so it stands just beside them.
        var flag = UiKit.Picture(par, "Flag", "ui/flag", UiKit.Right, new(-6, 0), new(54, 80), Theme.FlagRed);
        flag.rect.pivot = UiKit.Right;
        par.SetActive(false);

        var tiles = UiKit.Fill(row, "Tiles");
        var layout = tiles.AddComponent<LayoutGroup>();
        layout.kind = LayoutKind.Horizontal;
        layout.spacing = TileGap;
        layout.childAlignment = TextAnchor.MiddleCenter;
        layout.controlChildSize = false;

        // Six tiles are built for any word length; the length itself reaches the row through
        // SetCount, as gameover does for the row with the hidden word.
        var rims = new Image[6];
        var faces = new Image[6];
        var letters = new Text[6];
        for (int i = 0; i < 6; i++)
        {
            // Names count from 1 and the arrays from 0: index 0 is tile "L1".
            var tile = UiKit.Node(tiles, "L" + (i + 1), UiKit.Center, Vector2.Zero, new(TileSize, TileSize));
            rims[i] = UiKit.Box(tile, Theme.EmptyTileBorder, Theme.TileRadius);
            tile.AddComponent<Animation>();
            // The face is inset by 6, so the rim box behind it shows as a border. Its corner
            // radius is smaller by 5 to follow the rim's curve.
            var face = UiKit.Fill(tile, "Face", 6);
            faces[i] = UiKit.Box(face, Theme.EmptyTile, Theme.TileRadius - 5);
            // The letter belongs to the tile, not the face, and comes after it, so it lies on top.
            // With autoSize off every letter keeps size 66, narrow or wide.
            var text = UiKit.FillLabel(tile, "Letter", "", 66, Theme.TextLight);
            text.autoSize = false;
            text.shadow = false;
            text.outline = false;
            // Shadow and outline start off; their colours are set now so that switching them on
            // later is enough.
            text.shadowColor = new(0, 0, 0, 0.35f);
            text.outlineColor = new(0, 0, 0, 0.35f);
            letters[i] = text;
        }
        // The rims go over as an array, but faces and letters go into single fields, index 0 to
        // l1i and l1t. Another tile would need the loop, the arrays and both assignments below
        // changed together.
        panel.rims = rims;
        (panel.l1i, panel.l2i, panel.l3i, panel.l4i, panel.l5i, panel.l6i) = (faces[0], faces[1], faces[2], faces[3], faces[4], faces[5]);
        (panel.l1t, panel.l2t, panel.l3t, panel.l4t, panel.l5t, panel.l6t) = (letters[0], letters[1], letters[2], letters[3], letters[4], letters[5]);
    }

    // ------------------------------------------------------------------ hints

    static void BuildHints(GameObject canvas, gameplayScript gps)
    {
        // Sits on the canvas, where Build finds it again for the confirmation panel.
        var hs = canvas.AddComponent<hintScript>();
        // The event carries the hint's number as text, and ShowHint acts on "1" to "5" and ignores
        // anything else.
        hs.HintGiven += gps.ShowHint;
        // The hints act on the keyboard: the row keeps its place above it in a window of any height.
        var panel = UiKit.Node(canvas, "hintIconPanel", UiKit.Bottom, new(0, 600), new(800, 130));
        // In the store's order; the hints in stock stand side by side, centred, without the gaps of those spent.
        var row = panel.AddComponent<LayoutGroup>();
        // Five icons of 110 with four gaps of 50 take 750 of the panel's 800. A sixth would not
        // fit without smaller gaps.
        row.kind = LayoutKind.Horizontal;
        row.spacing = 50;
        row.childAlignment = TextAnchor.MiddleCenter;
        foreach (int n in Hints.ShownOrder)
        {
            // The number also picks the picture, so every entry of ShownOrder needs a "ui/hint"
            // image of its own.
            var button = UiKit.IconButton(panel, "Hint" + n, "ui/hint" + n, UiKit.Center, Vector2.Zero, 110,
                Theme.Card, Theme.Slate);
            var hint = button.gameObject.AddComponent<hintButtonScript>();
            // Culture-independent digits, because this text is matched with the fixed cases of
            // ShowHint.
            hint.HintNumber = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            button.onClick.AddListener(hint.ButtonClicked);

            var badge = UiKit.Node(button.gameObject, "Cnum", UiKit.TopRight, new(10, 10), new(50, 50));
            UiKit.Box(badge, Theme.FlagRed, 25);
            hint.Cnum = badge;
            hint.numtext = UiKit.FillLabel(badge, "numtext", "0", 30, Theme.TextLight);

            // The video marker: a small play badge at the bottom right.
            var video = UiKit.Node(button.gameObject, "video", UiKit.BottomRight, new(12, -12), new(56, 56));
            UiKit.Box(video, Theme.Gold, 28);
            UiKit.Picture(video, "Play", "ui/play", UiKit.Center, new(3, 0), new(30, 30), Theme.Slate);
            video.SetActive(false);
            hint.video = video;
            hs.Add(hint);
        }
        // Hidden until ShowHintIcons finds at least one hint in stock and, in an online
        // tournament, hints allowed.
        panel.SetActive(false);
        gps.hintIconPanel = panel;
        hs.hintIconPanel = panel;
    }

    /// <summary>The confirmation panel of the hints, over the keyboard.</summary>
    static void BuildHintPanel(GameObject canvas, hintScript hs, gameplayScript gps)
    {
        var panel = UiKit.Fill(canvas, "hintPanel");
        UiKit.Veil(panel);
        var card = UiKit.Card(panel, "Card", UiKit.Center, new(0, -100), new(900, 800)).gameObject;
        PlayOnShow.Add(card, "panelin");
        var title = UiKit.Label(card, "hTitle", hintButtonScript.ConfirmTitle, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(800, 100));
        var iconDisc = UiKit.Node(card, "IconDisc", UiKit.Top, new(0, -165), new(150, 150));
        UiKit.Box(iconDisc, Theme.Slate, 75);
        var icon = UiKit.Picture(iconDisc, "hIcon", "ui/hint1", UiKit.Center, Vector2.Zero, new(96, 96), Theme.TextLight);
        var memo = UiKit.Label(card, "hMemo", "", Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -340), new(800, 100), bold: false);
        memo.wrap = true;

        // Lies between the memo, which ends 440 below the card's top, and the buttons, which begin
        // at 800 - 60 - 140 = 600. It takes 455 to 555 and is shown only for a hint paid with a
        // video.
        var videoLine = UiKit.Node(card, "hintPanelVideo", UiKit.Top, new(0, -455), new(720, 100));
        UiKit.Box(videoLine, Theme.Hex("#FFF4CC"), 50);
        var disc = UiKit.Node(videoLine, "PlayDisc", UiKit.Left, new(14, 0), new(72, 72));
        UiKit.Box(disc, Theme.Gold, 36);
        UiKit.Picture(disc, "Play", "ui/play", UiKit.Center, new(3, 0), new(40, 40), Theme.Slate);
        UiKit.Label(videoLine, "Text", "Watch a short video for a free hint", 36, Theme.TextDark, UiKit.Right, new(-24, 0), new(590, 80),
            TextAnchor.MiddleLeft);
        videoLine.SetActive(false);

        EscapeButton.On(UiKit.SecondaryButton(card, "CancelHint", "CANCEL", UiKit.Bottom, new(-200, 60), new(360, 140), hs.CancelHint))
            .rect.pivot = UiKit.Bottom;
        var run = UiKit.PrimaryButton(card, "RunHint", hintButtonScript.UseLabel, UiKit.Bottom, new(200, 60), new(360, 140), hs.RunHint);
        run.rect.pivot = UiKit.Bottom;
        panel.SetActive(false);

        hs.hintPanel = panel;
        gps.hintPanel = panel;
        // One panel serves every hint button: they share the same title, memo, icon and video
        // line, so what one button writes there stays until another writes over it.
        foreach (var b in hs.hbs)
        {
            b.hintPanel = panel;
            b.hintPanelVideo = videoLine;
            // The panel is already switched off at this point, so the search has to include
            // inactive objects or it would not find the label.
            b.runLabel = run.GetComponentInChildren<Text>(includeInactive: true);
            b.hTitle = title;
            b.hMemo = memo;
            b.hIcon = icon;
        }
    }

    // ------------------------------------------------------------------ keyboard

    static void BuildKeyboard(GameObject canvas, gameplayScript gps)
    {
        var keyboard = UiKit.Node(canvas, "Keyboard", UiKit.Bottom, new(0, 44), new(1040, 3 * KeyHeight + 2 * KeyGap));
        float step = KeyWidth + KeyGap;
        for (int r = 0; r < 3; r++)
        {
            string letters = KeyRows[r];
            // Heights are key centres measured up from the keyboard's bottom edge: 374 for the top
            // row, 222 for the middle, 70 for the last.
            float y = (2 - r) * (KeyHeight + KeyGap) + KeyHeight / 2;
            float wide = 1.5f * KeyWidth;
            // The last row adds two wide keys of 138, each with a gap: 716 + 2 * 150 = 1016.
            // Starting at minus half the width centres every row.
            float rowWidth = letters.Length * KeyWidth + (letters.Length - 1) * KeyGap + (r == 2 ? 2 * (wide + KeyGap) : 0);
            float x = -rowWidth / 2;
            if (r == 2)
            {
                Key(keyboard, gps, "ENTER", new(x + wide / 2, y), wide);
                // From here x is the left edge of the next key. In the last row ENTER is centred
                // at -439 and Z starts at -358.
                x += wide + KeyGap;
            }
            foreach (char c in letters)
            {
                Key(keyboard, gps, c.ToString(), new(x + KeyWidth / 2, y), KeyWidth);
                x += step;
            }
            // The loop leaves x one gap past the last letter, at 370, so BACK is centred at 439,
            // the mirror of ENTER.
            if (r == 2) Key(keyboard, gps, "BACK", new(x + wide / 2, y), wide);
        }
    }

    /// <summary>
    /// Builds one key. The label is also the key's value: "ENTER" and "BACK" must stay equal to the
    /// constants of PhysicalKeys and to the names HintDiscard leaves out, or the discard hint could
    /// pick them.
    /// </summary>
    static void Key(GameObject keyboard, gameplayScript gps, string label, Vector2 centre, float width)
    {
        // The pivot is the centre because the caller computes centres, not corners.
        var key = UiKit.Node(keyboard, "Key_" + label, UiKit.Bottom, centre, new(width, KeyHeight), UiKit.Center);
        var bg = UiKit.Box(key, Theme.KeyNeutral, Theme.KeyRadius, raycast: true);
        key.AddComponent<DropShadow>().offset = new(0, -5);
        var text = UiKit.FillLabel(key, "Label", label, label.Length > 1 ? 36 : Theme.KeyLabelSize, Theme.TextDark, inset: 4);
        text.outlineColor = new(0, 0, 0, 0.3f);
        var kb = key.AddComponent<keyboardButtonScript>();
        kb.Letter = label;
        kb.ltext = text;
        kb.background = bg;
        // This colour is the key's state as well as its look: the hints compare it with the mark
        // colours to tell which letters are already known. It must start as the colour of the
        // background.
        kb.color = Theme.KeyNeutral;
        var button = key.AddComponent<Button>();
        button.onClick.AddListener(kb.LetterClicked);
        button.tabStop = false; // the letters are typed; Tab goes to the buttons around the board
        // The hints look only through registered keys; a key left out here would never be picked
        // by them.
        gps.AddKB(kb);
    }

    // ------------------------------------------------------------------ game over

    static void BuildGameOver(GameObject canvas, gameplayScript gps)
    {
        var panel = UiKit.Fill(canvas, "gameOverPanel");
        KeyPanel.On(panel);
        // gameover plays "panelin" through this component and skips the animation silently if it
        // is missing.
        panel.AddComponent<Animation>();
        // Tall enough for the word's meaning under the notices; the winning row stays in view above it.
        var card = UiKit.Card(panel, "Card", UiKit.Bottom, new(0, 30), new(1044, 1100)).gameObject;
        card.rect.pivot = UiKit.Bottom;

        // ResultStep writes a text only for a hole in one and for three under to two over par. A
        // word found on stroke 6 of a par 3 is three over, so the text set here remains.
        gps.gotext = UiKit.Label(card, "gotext", LastStrokeText, 100, Theme.TextDark, UiKit.Top, new(0, -30), new(940, 220));
        gps.gotext.wrap = true;

        var bonus = UiKit.Node(card, "coinBonus", UiKit.Top, new(0, -250), new(360, 150));
        bonus.rect.pivot = UiKit.Top;
        bonus.AddComponent<Animation>();
        var disc = UiKit.Node(bonus, "CoinDisc", UiKit.Left, new(10, 0), new(130, 130));
        UiKit.Box(disc, Theme.GoldRim, 65);
        UiKit.Picture(disc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(120, 120));
        gps.coinBonusText = UiKit.Label(bonus, "coinBonusText", "+1", 96, Theme.GoldRim, UiKit.Right, new(-10, 0), new(200, 130), TextAnchor.MiddleLeft);
        // ShowCoin switches it on, after a delay and only when the hole earned coins; gameover has
        // written the amount by then.
        bonus.SetActive(false);
        gps.coinBonus = bonus;

        // Takes 420 to 530 below the card's top. MeaningTop puts the meaning at 550, just under
        // it, and MeaningTopNoUnlock moves it up to 425 when there is no notice.
        var unlock = UiKit.Node(card, "unlockPanel", UiKit.Top, new(0, -420), new(800, 110));
        unlock.rect.pivot = UiKit.Top;
        UiKit.Box(unlock, Theme.Gold, 55);
        unlock.AddComponent<Animation>();
        UiKit.Picture(unlock, "Star", "ui/star", UiKit.Left, new(30, 0), new(70, 70), Theme.Card);
        gps.unlockText = UiKit.Label(unlock, "unlockText", "", Theme.BodySize, Theme.TextDark, UiKit.Center, new(40, 0), new(660, 90));
        unlock.SetActive(false);
        // With the pill set, the script shows and hides it whole; without it only the text object
        // would be switched.
        gps.unlockPanel = unlock;

        // The hidden word's meaning, between the notices and the buttons (higher while no item is unlocked).
        var meaning = UiKit.Label(card, "meaningText", "", Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, gameplayScript.MeaningTop), new(940, 190), bold: false, pivot: UiKit.Top);
        meaning.wrap = true;
        meaning.gameObject.SetActive(false);
        gps.meaningText = meaning;

        // Escape and Enter take the panel's way on, as its main button does.
        gps.replayButton = EscapeButton.On(UiKit.PrimaryButton(card, "Replay", "CONTINUE", UiKit.Bottom, new(0, 190), new(780, 160), gps.Replay));
        // Three buttons of 290, centred 325 apart, leave 35 between them and span 940, the width
        // of the result text.
        UiKit.SecondaryButton(card, "Back", "MENU", UiKit.Bottom, new(-325, 46), new(290, 120), gps.Back);
        // The result as text (the grid of marks) and as a picture.
        UiKit.SecondaryButton(card, "CopyResult", "COPY", UiKit.Bottom, new(0, 46), new(290, 120), gps.CopyResult);

        // It lives on the panel, so it is inactive while the panel is hidden, and ShareResult then
        // does nothing.
        var share = panel.AddComponent<shareScript>();
        gps.share = share;
        // Its own label stays empty, because icon and caption are placed side by side as separate
        // children.
        var shareButton = UiKit.SecondaryButton(card, "Share", "", UiKit.Bottom, new(325, 46), new(290, 120), gps.ShareResult);
        UiKit.Picture(shareButton.gameObject, "Icon", "ui/share", UiKit.Left, new(26, 0), new(58, 58), Theme.Slate);
        UiKit.Label(shareButton.gameObject, "Label", "SHARE", 48, Theme.TextDark, UiKit.Right, new(-22, 0), new(190, 100));

        panel.SetActive(false);
        gps.gameOverPanel = panel;
    }

    // ------------------------------------------------------------------ scoreboard

    static void BuildScoreboard(GameObject canvas, gameplayScript gps)
    {
        var panel = UiKit.Fill(canvas, "tutPanel");
        UiKit.Veil(panel);
        var card = UiKit.Card(panel, "Card", UiKit.Center, new(0, -20), new(960, 1200)).gameObject;
        gps.scoreCard = card;
        gps.scoreTitle = UiKit.Label(card, "Title", gameplayScript.StandingsTitle, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(800, 100));

        // The top pivot keeps the header in place below the title while lines are added downwards.
        var lines = UiKit.Node(card, "lbPanel", UiKit.Top, new(0, -180), new(880, 1200));
        lines.rect.pivot = UiKit.Top;
        ScoreboardLines.BuildHeader(lines);
        gps.lbPanel = lines;
        gps.lbPF = new Template("lbLine", ScoreboardLines.BuildLine);
        // Which own holes are not sent yet, over the legend.
        gps.unsentNote = UiKit.Label(card, "unsentNote", "", 32, Theme.GoldRim, UiKit.Bottom, new(0, 320), new(880, 100), bold: false);
        gps.unsentNote.wrap = true;
        gps.unsentNote.gameObject.SetActive(false);

        // The player's three mark colours, as a legend.
        var legend = UiKit.Node(card, "Legend", UiKit.Bottom, new(0, 240), new(880, 70));
        // The three images are kept so that the script can colour them.
        gps.gimage = Swatch(legend, "gimage", "RIGHT PLACE", -290);
        gps.yimage = Swatch(legend, "yimage", "IN THE WORD", 0);
        gps.ximage = Swatch(legend, "ximage", "NOT IN WORD", 290);

        gps.continueButton = EscapeButton.On(UiKit.PrimaryButton(card, "tutButton", "CONTINUE", UiKit.Bottom, new(0, 60), new(720, 150), gps.tutDone));
        // The way back stays while the standings are up before a hole (the veil covers the title
        // bar's); after the last hole it goes. Escape goes on, as CONTINUE does.
        gps.scoreBack = UiKit.IconButton(panel, "ScoreBack", "ui/back", UiKit.TopLeft, new(36, -34), 96, PillDark, Theme.TextLight, gps.Back).gameObject;
        // Handed over still active, unlike the leave, hint and game-over panels.
        gps.tutPanel = panel;
    }

    /// <summary>
    /// The box is centred 110 left of x and the caption 30 right of it, so the pair spans x - 138
    /// to x + 135 and looks centred on x. White is only the starting colour.
    /// </summary>
    static Image Swatch(GameObject legend, string name, string caption, float x)
    {
        var s = UiKit.Node(legend, name, UiKit.Center, new(x - 110, 0), new(56, 56));
        var img = UiKit.Box(s, Color.white, 12);
        UiKit.Label(legend, name + "Caption", caption, 30, Theme.TextMuted, UiKit.Center, new(x + 30, 0), new(210, 56), TextAnchor.MiddleLeft, bold: false);
        return img;
    }
}
