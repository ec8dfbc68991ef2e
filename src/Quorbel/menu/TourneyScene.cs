/*
 * Builds the ladder scene as two layers under one canvas and passes the parts that move or change
 * to a tourneyScript. Build fills the "allchildren" node with the bracket, drawing the lines
 * first, then the slots, captions, player's marker and reward coin; BuildChampion then adds a
 * separate "champBody" layer for the winner. The bracket's positions are shared constants measured
 * from the screen's centre with y upwards, and slots, lines, marker and podium are all placed from
 * them. Rewards and the champion layer start inactive, and nothing here shows them or moves the
 * marker: that is left to the script.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the scene "tourney": a bracket of rounded slots joined by lines (three first-round
/// slots, two semi-final slots, the championship slot), the player's marker, the reward coin and the
/// champion's podium, wired into <see cref="tourneyScript"/>.
/// </summary>
public static class TourneyScene
{
    /// <summary>
    /// Index order matters: it is the order of rd1 and of the line names, entry 0 is where the
    /// marker starts, and entries 0 and 1 are joined to the upper semi-final while entry 2 leads to
    /// the lower one.
    /// </summary>
    public static readonly Vector2[] FirstRound = [new(-340, -560), new(0, -560), new(340, -560)];
    /// <summary>
    /// Both semi-finals share one height, so "upper" is the left one and "lower" the right one.
    /// Their x values, -170 and 170, lie midway between neighbouring first-round slots.
    /// </summary>
    public static readonly Vector2 UpperSemi = new(-170, -60);
    public static readonly Vector2 LowerSemi = new(170, -60);
    public static readonly Vector2 Final = new(0, 440);

    static readonly Color Line = new(1, 1, 1, 0.85f);
    static readonly Color SlotInner = Theme.Hex("#E8F1F7");

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        canvas.AddComponent<AudioSource>();
        var ladder = canvas.AddComponent<tourneyScript>();
        // Relies on UiKit.Canvas having put a CanvasScaler on the canvas.
        ladder.canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        ladder.collectCoinSound = new AudioClip("coin");
        ladder.champSound = new AudioClip("champion");

        var backdrop = UiKit.SkyBackdrop(canvas);
        // A different sky for each visit to the ladder.
        backdrop.gameObject.AddComponent<randowBGScript>().bgs =
            Enumerable.Range(0, 4).Select(i => new Sprite($"ui/bg{i}")).ToList();

        // One parent for the whole bracket lets the script treat it as a unit, apart from the
        // backdrop and the champion layer, which hang directly on the canvas.
        var all = UiKit.Fill(canvas, "allchildren");
        ladder.allchildren = all;

        var title = UiKit.Label(all, "Title", "CHAMPIONSHIP LADDER", 76, Theme.TextLight, UiKit.Top, new(0, -110), new(960, 110));
        title.shadow = true;
        title.shadowColor = new(0, 0, 0, 0.3f);
        title.shadowDistance = new(0, -5);
        var tagline = UiKit.Node(all, "TaglinePill", UiKit.Center, new(0, 700), new(720, 72));
        UiKit.Box(tagline, new Color(0.13f, 0.19f, 0.25f, 0.45f), 36);
        UiKit.FillLabel(tagline, "Tagline", "Win three rounds to take the title", 36, Theme.TextLight, inset: 10);

        // The lines run from slot centre to slot centre, so they are added before the slots, which
        // then cover their ends.
        BuildLines(all);

        ladder.rd1 = [];
        for (int i = 0; i < FirstRound.Length; i++)
            ladder.rd1.Add(Slot(all, $"rd1_{i}", FirstRound[i], 220, "ui/flag"));
        ladder.rd2p1 = Slot(all, "rd2p1", UpperSemi, 240, "ui/star");
        ladder.rd2p2 = Slot(all, "rd2p2", LowerSemi, 240, "ui/star");
        ladder.rd3 = Slot(all, "rd3", Final, 290, "ui/trophy", gold: true);

        // Captions stand below the slots in the first two rounds and above the final slot. For
        // example, the first-round slots end at -560 - 110 = -670 and their caption is centred at
        // -735; a change of slot size means moving these.
        Caption(all, "FIRST ROUND", new(0, -735), 40);
        Caption(all, "SEMI FINALS", new(0, -230), 40);
        Caption(all, "CHAMPIONSHIP", new(0, 625), 44);

        // The player's marker: the avatar in a white ring.
        var marker = UiKit.Node(all, "meGo", UiKit.Center, FirstRound[0], new(210, 210));
        UiKit.Box(marker, Theme.Card, 105);
        marker.AddComponent<DropShadow>().color = new(0, 0, 0, 0.35f);
        // The avatar is 186 wide in a ring of 210, which leaves a white band of 12 around it.
        ladder.me = AvatarView.Create(marker, 186, "me");
        ladder.meGo = marker;
        // Added without a clip here; the script gets the component to drive the marker's movement.
        ladder.meStart = marker.AddComponent<Animation>();

        // The round reward: a coin with its amount, shown after the marker has moved.
        var coin = UiKit.Node(all, "coin", UiKit.Center, Vector2.Zero, new(260, 120));
        UiKit.Box(coin, Theme.Card, 60);
        coin.AddComponent<DropShadow>();
        var disc = UiKit.Node(coin, "Disc", UiKit.Left, new(10, 0), new(100, 100));
        UiKit.Box(disc, Theme.GoldRim, 50);
        UiKit.Picture(disc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(88, 88));
        // Empty because the amount depends on the round; the script writes it before the coin is
        // shown.
        ladder.coinText = UiKit.Label(coin, "coinText", "", 64, Theme.TextDark, UiKit.Right, new(-24, 0), new(130, 100), TextAnchor.MiddleRight);
        PlayOnShow.Add(coin, "panelin");
        coin.SetActive(false);
        ladder.coin = coin;

        // Comes after the bracket so that the champion layer lies over it.
        BuildChampion(canvas, ladder);
    }

    /// <summary>
    /// Makes a framed slot whose inner box, corners and icon all scale with size: 220 gives an
    /// inner box of 171.6 and an icon of 99. The returned image is the outer frame, so a caller
    /// that recolours it leaves the inner box and icon alone.
    /// </summary>
    static Image Slot(GameObject parent, string name, Vector2 position, float size, string icon, bool gold = false)
    {
        var o = UiKit.Node(parent, name, UiKit.Center, position, new(size, size));
        var img = UiKit.Box(o, gold ? Theme.Gold : Theme.Card, size * 0.28f);
        o.AddComponent<DropShadow>();
        var inner = UiKit.Node(o, "Inner", UiKit.Center, Vector2.Zero, new(size * 0.78f, size * 0.78f));
        UiKit.Box(inner, gold ? Theme.Hex("#FFF4CC") : SlotInner, size * 0.22f);
        // Flags and anything in a gold slot are tinted white; the remaining icons, here the
        // semi-final stars, are tinted gold.
        UiKit.Picture(inner, "Icon", icon, UiKit.Center, Vector2.Zero, new(size * 0.45f, size * 0.45f),
            gold || icon == "ui/flag" ? Color.white : Theme.Gold);
        return img;
    }

    /// <summary>The bracket's joins: each slot rises to a bar that leads up to the slot of the next round.</summary>
    static void BuildLines(GameObject parent)
    {
        const float w = 14;
        // Places a bar by its middle and lengthens it by w, so it reaches 7 past each end and
        // fills the corner where it meets another bar. From -560 to -330 the centre is -445 and
        // the height 230 + 14 = 244. The absolute value lets the ends come in either order.
        void V(string name, float x, float y0, float y1) =>
            UiKit.Box(UiKit.Node(parent, name, UiKit.Center, new(x, (y0 + y1) / 2), new(w, Math.Abs(y1 - y0) + w)), Line, w / 2);
        void H(string name, float y, float x0, float x1) =>
            UiKit.Box(UiKit.Node(parent, name, UiKit.Center, new((x0 + x1) / 2, y), new(Math.Abs(x1 - x0) + w, w)), Line, w / 2);

        // Must stay in the gap between the rounds: first-round slots reach up to -450 and the
        // semi-finals begin at -180.
        float joinLow = -330;
        foreach (var (p, i) in FirstRound.Select((p, i) => (p, i))) V($"Line1_{i}", p.X, p.Y, joinLow);
        H("Join1Upper", joinLow, FirstRound[0].X, FirstRound[1].X);
        V("Rise1Upper", UpperSemi.X, joinLow, UpperSemi.Y);
        // Runs only from below the lower semi-final to the third slot, because the middle slot
        // already belongs to the upper join.
        H("Join1Lower", joinLow, LowerSemi.X, FirstRound[2].X);
        V("Rise1Lower", LowerSemi.X, joinLow, LowerSemi.Y);

        // Lies in the next gap, between the semi-finals' top at 60 and the final slot's bottom at
        // 440 - 145 = 295.
        float joinHigh = 190;
        V("Line2Upper", UpperSemi.X, UpperSemi.Y, joinHigh);
        V("Line2Lower", LowerSemi.X, LowerSemi.Y, joinHigh);
        H("Join2", joinHigh, UpperSemi.X, LowerSemi.X);
        V("Rise2", Final.X, joinHigh, Final.Y);
    }

    /// <summary>
    /// The object's name is the text with underscores for spaces, such as "SEMI_FINALS", so
    /// rewording a caption also renames its object.
    /// </summary>
    static void Caption(GameObject parent, string text, Vector2 position, float size, bool bold = true)
    {
        var t = UiKit.Label(parent, text.Replace(' ', '_'), text, size, Theme.TextLight, UiKit.Center, position, new(900, size * 1.5f), bold: bold);
        t.shadow = true;
        t.shadowColor = new(0, 0, 0, 0.35f);
        t.shadowDistance = new(0, -3);
        // The captions sit on pale sky and fairway: a slate edge keeps them readable on both.
        t.outline = true;
        t.outlineColor = new(0.13f, 0.19f, 0.25f, 0.75f);
        t.outlineWidth = 2;
    }

    /// <summary>
    /// Builds the winner's layer and hands its parts to the script. Switching on champBody alone
    /// does not reveal everything: coin2, Champtext and goOn are inactive in their own right and
    /// have to be activated one by one.
    /// </summary>
    static void BuildChampion(GameObject canvas, tourneyScript ladder)
    {
        var body = UiKit.Fill(canvas, "champBody");
        ladder.champBody = body;

        var veil = UiKit.Veil(body, "bgfade", Color.black);
        ladder.bgfade = veil.gameObject.AddComponent<Animation>();

        // Draws nothing; it only marks a position that the script can read.
        ladder.middleScreen = UiKit.Node(body, "middleScreen", UiKit.Center, new(0, 60), new(10, 10));

        // Placed relative to Final, so the podium follows if the championship slot is moved.
        var place = UiKit.Node(body, "ChampionPlace", UiKit.Center, Final + new Vector2(0, 140), new(560, 900));
        // A three-step podium with the winner's step in the middle.
        void Step(string name, string number, float x, float height, Color fill, Color ink)
        {
            var step = UiKit.Node(place, name, UiKit.Bottom, new(x, 40), new(180, height));
            // The pivot at the bottom puts all steps on one floor, 40 above the holder's lower
            // edge, with height growing upwards only.
            step.rect.pivot = UiKit.Bottom;
            UiKit.Box(step, fill, 24);
            step.AddComponent<DropShadow>();
            UiKit.Label(step, name + "Number", number, height * 0.5f, ink, UiKit.Top, new(0, -10), new(160, height * 0.6f), pivot: UiKit.Top);
        }
        // Steps are 180 wide at -180, 0 and 180, so they touch edge to edge.
        Step("PodiumSecond", "2", -180, 150, Theme.CardTint, Theme.TextMuted);
        Step("PodiumThird", "3", 180, 110, Theme.CardTint, Theme.TextMuted);
        Step("PodiumFirst", "1", 0, 230, Theme.Card, Theme.Gold);

        var ring = UiKit.Node(place, "ChampionRing", UiKit.Center, new(0, 130), new(470, 470));
        UiKit.Box(ring, Theme.Card, 235);
        ring.AddComponent<DropShadow>().color = new(0, 0, 0, 0.35f);
        var champion = AvatarView.Create(place, 430, "Champion");
        // The avatar is a sibling of the ring, not its child, so it needs the ring's offset again;
        // move both together.
        champion.rect.anchoredPosition = new(0, 130);
        ladder.Champion = champion;

        var trophy = UiKit.Picture(place, "Trophy", "ui/trophy", UiKit.Center, new(205, 310), new(170, 170));
        trophy.rect.localRotation = -12;

        var namePill = UiKit.Node(place, "NamePill", UiKit.Bottom, new(0, 290), new(520, 110));
        UiKit.Box(namePill, Theme.FlagRed, 55);
        ladder.playernameText = UiKit.FillLabel(namePill, "playernameText", "", 60, Theme.TextLight, inset: 14);

        var coin2 = UiKit.Node(body, "coin2", UiKit.Center, new(0, -560), new(320, 130));
        UiKit.Box(coin2, Theme.Card, 65);
        coin2.AddComponent<DropShadow>();
        var disc = UiKit.Node(coin2, "Disc", UiKit.Left, new(12, 0), new(106, 106));
        UiKit.Box(disc, Theme.GoldRim, 53);
        UiKit.Picture(disc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(94, 94));
        // This amount is fixed text, unlike coinText. It pays nothing itself, so it has to be kept
        // in step with the coins actually given.
        UiKit.Label(coin2, "Amount", "+100", 66, Theme.TextDark, UiKit.Right, new(-26, 0), new(180, 110), TextAnchor.MiddleRight);
        PlayOnShow.Add(coin2, "panelin");
        coin2.SetActive(false);
        ladder.coin2 = coin2;

        var champText = UiKit.Node(body, "Champtext", UiKit.Top, new(0, -170), new(1000, 260));
        var t = UiKit.FillLabel(champText, "Title", "CHAMPION!", 130, Theme.Gold);
        t.outline = true;
        t.outlineColor = Theme.GoldRim;
        t.outlineWidth = 5;
        t.shadow = true;
        t.shadowColor = new(0, 0, 0, 0.45f);
        t.shadowDistance = new(0, -8);
        UiKit.Label(champText, "Subtitle", "You won the championship", 44, Theme.TextLight, UiKit.Bottom, new(0, -10), new(900, 70), bold: false);
        PlayOnShow.Add(champText, "panelin");
        champText.SetActive(false);
        ladder.Champtext = champText;

        // Only a label: no click or key handler is attached to it here.
        var goOn = UiKit.Label(body, "GoOn", "Click or press a key to go on", 40, Theme.TextLight, UiKit.Bottom, new(0, 90), new(900, 70), bold: false).gameObject;
        PlayOnShow.Add(goOn, "panelin");
        goOn.SetActive(false);
        ladder.goOn = goOn;

        // Switched off last, once its children are built and wired.
        body.SetActive(false);
    }
}
