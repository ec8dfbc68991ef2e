/*
 * Builds the whole object tree of the online scene in code and connects it to the scripts that run
 * it. Build makes the canvas and the controllers first, then passes each controller to the
 * builders of the cards and panels. These store the objects the controller needs in its fields and
 * add its methods as click handlers, so control later flows from a button straight into a script.
 * The modal panels are built complete and then switched off. Two small behaviours at the end run
 * each frame: one lets Enter answer a panel, the other hides the message line while its text is
 * empty.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the scene "Online": the open tournament with its join button, private tournaments,
/// the player's joined tournaments, the leaderboard panel, the creation panel and the link panel,
/// wired into <see cref="onlineTournScript"/>, <see cref="tourneyStatScript"/>,
/// <see cref="createTournScript"/> and <see cref="dlinkScript"/>.
/// </summary>
public static class OnlineScene
{
    static readonly Color Banner = new(0.133f, 0.192f, 0.247f, 0.95f);

    /// <summary>
    /// The order matters: the controllers come first because the builders bind their methods and
    /// fill their fields, Home comes before the panels, and the message line comes last so that it
    /// lies over both.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        UiKit.SkyBackdrop(canvas);

        var controllers = new GameObject("Controllers", canvas);
        var offer = controllers.AddComponent<onlineTournScript>();
        var stats = canvas.AddComponent<tourneyStatScript>();
        canvas.AddComponent<ReportSender>(); // scores kept offline go out while the scene is up
        // The result is not checked, so the scene relies on UiKit.Canvas putting a CanvasScaler on
        // the canvas; without one stats would hold null here.
        stats.canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        var create = controllers.AddComponent<createTournScript>();
        var links = controllers.AddComponent<dlinkScript>();
        links.nameQuestion = controllers.AddComponent<nameQuestionScript>();
        // The offer and the creation script get the same dlinkScript, so both work with the one
        // link panel, question panel and name question that are built for it below.
        offer.dls = links;
        create.dls = links;

        var home = UiKit.Fill(canvas, "Home");
        // Leaving the scene goes through create.ExitClick, which is why the creation script has to
        // exist before this button is made.
        var back = UiKit.IconButton(home, "BackButton", "ui/back", UiKit.TopLeft, new(50, -60), 120, onClick: create.ExitClick);
        EscapeButton.On(back);
        var title = UiKit.Label(home, "Title", "ONLINE", 96, Theme.TextLight, UiKit.Top, new(0, -70), new(600, 120));
        title.shadow = true;
        title.shadowColor = new(0, 0, 0, 0.3f);
        title.shadowDistance = new(0, -6);

        BuildOffer(home, offer);
        BuildPrivate(home, create, links);
        BuildJoined(home, stats);

        BuildLeaderboard(canvas, stats);
        BuildCreatePanel(canvas, create);
        BuildLinkPanel(canvas, links);
        BuildAskPanel(canvas, links);
        BuildNamePanel(canvas, links.nameQuestion);

        // One message line for everything that goes wrong, above the panels.
        var message = MessageLine(canvas);
        // The three scripts write into one Text, so a newer message replaces an older one whoever
        // wrote it, and the line goes away only when the text is set to null or empty.
        create.errorText = message;
        links.errorText = message;
        stats.errorText = message;
    }

    // ------------------------------------------------------------------ the open tournament

    static void BuildOffer(GameObject home, onlineTournScript offer)
    {
        // The cards of Home are stacked by hand, measured from the top: this one ends at 230 + 420
        // = 650 and the next starts at 680, ends at 680 + 330 = 1010, and the last starts at 1040.
        // A change of one height must move the cards below it to keep the gaps of 30.
        var card = UiKit.Card(home, "OfferCard", UiKit.Top, new(0, -230), new(960, 420)).gameObject;
        var disc = UiKit.Node(card, "TrophyDisc", UiKit.TopLeft, new(40, -40), new(130, 130));
        // A corner radius of half the side, 65 of 130, turns the square box into a disc; the two
        // numbers must change together.
        UiKit.Box(disc, Theme.Slate, 65);
        UiKit.Picture(disc, "Trophy", "ui/trophy", UiKit.Center, Vector2.Zero, new(84, 84), Theme.Gold);
        UiKit.Label(card, "Heading", "OPEN TOURNAMENT", Theme.SmallSize, Theme.TextMuted, UiKit.TopLeft, new(200, -50), new(700, 50), TextAnchor.MiddleLeft);
        var name = UiKit.Label(card, "tname", "", 50, Theme.TextDark, UiKit.TopLeft, new(200, -100), new(720, 150), TextAnchor.UpperLeft);
        name.wrap = true;
        offer.tname = name;

        var join = UiKit.PrimaryButton(card, "tbutton", "JOIN", UiKit.Bottom, new(0, 40), new(600, 130), offer.TournamentJoinOnclick);
        join.rect.pivot = UiKit.Bottom;
        // Hidden from the start, with no tournament name beside it yet; the offer script gets the
        // object itself in tbutton so that it can be switched on.
        join.gameObject.SetActive(false);
        offer.tbutton = join.gameObject;
    }

    // ------------------------------------------------------------------ private tournaments

    static void BuildPrivate(GameObject home, createTournScript create, dlinkScript links)
    {
        var card = UiKit.Card(home, "PrivateCard", UiKit.Top, new(0, -680), new(960, 330)).gameObject;
        UiKit.Label(card, "Heading", "PRIVATE TOURNAMENT", Theme.SmallSize, Theme.TextMuted, UiKit.Top, new(0, -40), new(860, 50));
        UiKit.Label(card, "Body", "Choose the holes and invite your friends with a link.", 38, Theme.TextDark,
            UiKit.Top, new(0, -95), new(860, 60), bold: false);
        // The two buttons fill the card's width of 960 as 40 + 430 + 20 + 430 + 40, so a wider one
        // would close the gap of 20 between them.
        UiKit.PrimaryButton(card, "CreateButton", "CREATE", UiKit.BottomLeft, new(40, 40), new(430, 130), create.ShowCreate, main: false);
        UiKit.SecondaryButton(card, "LinkButton", "I HAVE A LINK", UiKit.BottomRight, new(-40, 40), new(430, 130), links.ShowPanel);
    }

    // ------------------------------------------------------------------ joined tournaments

    static void BuildJoined(GameObject home, tourneyStatScript stats)
    {
        var card = UiKit.Card(home, "JoinedCard", UiKit.Top, new(0, -1040), new(960, 840)).gameObject;
        stats.joinedCard = card;
        UiKit.Label(card, "Heading", "MY TOURNAMENTS", Theme.SmallSize, Theme.TextMuted, UiKit.Top, new(0, -40), new(860, 50));

        // Room for five rows: 5 x 124 plus 4 gaps of 16 make 684 of the 700 units, while a sixth
        // row would need 824.
        var list = UiKit.Node(card, "TButtonPanel", UiKit.Top, new(0, -110), new(880, 700));
        var layout = list.AddComponent<LayoutGroup>();
        layout.kind = LayoutKind.Vertical;
        layout.spacing = 16;
        layout.childAlignment = TextAnchor.UpperCenter;
        // Each row keeps the size it sets for itself in BuildTournamentButton; the layout only
        // places it.
        layout.controlChildSize = false;
        stats.TButtonPanel = list;
        // The builder is handed over as a method, not called here: the template uses it to fill an
        // object for a row.
        stats.TButtonPF = new Template("TButton", BuildTournamentButton);

        // Starts at the same height as the list, so it would cover the first rows if both were
        // shown. It is a child of the card and not of the list, which keeps it out of the vertical
        // layout.
        var empty = UiKit.Label(card, "EmptyNote", "Tournaments you join show up here.\nTap one to see its leaderboard.", 38,
            Theme.TextMuted, UiKit.Top, new(0, -110), new(860, 160), bold: false);
        empty.wrap = true;
        stats.emptyNote = empty.gameObject;
    }

    /// <summary>
    /// Fills an object that the template supplies. It leaves both texts empty and stores them in
    /// the row's tbuttonScript, through which the row gets its name and date.
    /// </summary>
    static void BuildTournamentButton(GameObject b)
    {
        b.rect.SetAnchored(UiKit.Top, Vector2.Zero, new(880, 124));
        // The box takes the pointer for the whole row, so a click anywhere on it can reach the
        // Button and not just one on a label.
        UiKit.Box(b, Theme.CardTint, 30, raycast: true);
        var tb = b.AddComponent<tbuttonScript>();
        // The script has to be added before this line, because the listener is bound to that
        // instance and so tells which row was clicked.
        b.AddComponent<Button>().onClick.AddListener(tb.Clicked);
        var flag = UiKit.Node(b, "FlagDisc", UiKit.Left, new(20, 0), new(84, 84));
        UiKit.Box(flag, Theme.Fairway, 42);
        UiKit.Picture(flag, "Flag", "ui/flag", UiKit.Center, Vector2.Zero, new(52, 52), Theme.Card);
        // The text starts 20 units to the right of the disc: 20 + 84 + 20 = 124.
        tb.nameText = UiKit.Label(b, "nameText", "", 38, Theme.TextDark, UiKit.Left, new(124, 0), new(500, 110), TextAnchor.MiddleLeft);
        tb.nameText.wrap = true;
        tb.dateText = UiKit.Label(b, "dateText", "", 32, Theme.TextMuted, UiKit.Right, new(-30, 0), new(230, 60), TextAnchor.MiddleRight, bold: false);
    }

    // ------------------------------------------------------------------ leaderboard

    static GameObject Modal(GameObject canvas, string panelName, Vector2 size, out GameObject card)
    {
        // The panel covers the canvas with a veil and carries the card in its centre. Callers put
        // their content into the card but show and hide the returned panel, so that veil and card
        // go together. It comes back active: each builder switches it off as its last step.
        var panel = UiKit.Fill(canvas, panelName);
        UiKit.Veil(panel);
        card = UiKit.Card(panel, "Card", UiKit.Center, Vector2.Zero, size).gameObject;
        // The animation belongs to the card alone, so the veil does not move with it.
        PlayOnShow.Add(card, "panelin");
        return panel;
    }

    static void BuildLeaderboard(GameObject canvas, tourneyStatScript stats)
    {
        var panel = Modal(canvas, "LBPanel", new(960, 1640), out var card);
        stats.LBPanel = panel;
        stats.lbCard = card;
        UiKit.Label(card, "Heading", "LEADERBOARD", Theme.SmallSize, Theme.TextMuted, UiKit.Top, new(0, -40), new(700, 50));
        stats.LBTitle = UiKit.Label(card, "LBTitle", "", Theme.HeadingSize, Theme.TextDark, UiKit.Top, new(0, -95), new(760, 80));
        UiKit.IconButton(card, "LBClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: stats.CloseLeaderboard);

        var lines = UiKit.Node(card, "LBDataPanel", UiKit.Top, new(0, -200), new(880, 1240));
        // The header goes into the same node that stats receives for the score lines, so clearing
        // every child of that node would remove the header too.
        ScoreboardLines.BuildHeader(lines);
        stats.LBDataPanel = lines;
        stats.lbPF = new Template("lbLine", ScoreboardLines.BuildLine);

        // Covers 1380 to 1440 from the top of the card (1640 - 200 - 60), which is the lowest 60
        // units of the line area that runs from 200 to 1440.
        stats.moreText = UiKit.Label(card, "moreText", "", 36, Theme.TextMuted, UiKit.Bottom, new(0, 200), new(800, 60), bold: false);
        // EscapeButton.On hands the button back, so it can still be positioned and stored here.
        // This button and the cross at the top call the same method.
        var done = EscapeButton.On(UiKit.PrimaryButton(card, "LBDone", "CLOSE", UiKit.Bottom, new(0, 50), new(520, 130), stats.CloseLeaderboard));
        done.rect.pivot = UiKit.Bottom;
        // CLOSE is centred and 520 wide, from -260 to 260, while CONTINUE spans 10 to 430. The
        // script needs this object to shift or narrow CLOSE before both are shown.
        stats.doneButton = done.gameObject;
        // A tournament left with holes to play goes on from its leaderboard; CLOSE then makes room.
        var go = UiKit.PrimaryButton(card, "LBContinue", "CONTINUE", UiKit.Bottom, new(220, 50), new(420, 130), stats.ContinueClicked);
        go.rect.pivot = UiKit.Bottom;
        stats.continueButton = go.gameObject;
        go.gameObject.SetActive(false);
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ creation panel

    static void BuildCreatePanel(GameObject canvas, createTournScript create)
    {
        var panel = Modal(canvas, "ctPanel", new(940, 1160), out var card);
        create.ctPanel = panel;
        UiKit.Label(card, "Title", "NEW TOURNAMENT", Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(760, 100));
        EscapeButton.On(UiKit.IconButton(card, "ctClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: create.HideCreate));

        var holesRow = UiKit.Node(card, "HolesRow", UiKit.Top, new(0, -200), new(820, 150));
        UiKit.Box(holesRow, Theme.CardTint, 32);
        UiKit.Label(holesRow, "Label", "Holes", 50, Theme.TextDark, UiKit.Left, new(36, 20), new(400, 70), TextAnchor.MiddleLeft);
        // The range is plain text and does not follow OnlineRequests.MaxHoles; change both
        // together.
        UiKit.Label(holesRow, "Range", "1 to 36", Theme.SmallSize, Theme.TextMuted, UiKit.Left, new(36, -38), new(400, 56), TextAnchor.MiddleLeft, bold: false);
        var holes = UiKit.Field(holesRow, "holesI", UiKit.Right, new(-24, 0), new(220, 110), "9");
        // The row is already in the tint colour, so the field takes the card's colour to stand
        // out. This needs UiKit.Field to put its Image on the field's own object, otherwise the
        // line throws.
        holes.gameObject.GetComponent<Image>()!.color = Theme.Card;
        holes.contentType = ContentType.IntegerNumber;
        // Three characters still admit numbers up to 999, so the field itself does not hold the
        // entry to the range shown beside it.
        holes.characterLimit = 3;
        // The "9" given to UiKit.Field is only the hint of an empty field; this sets a real value,
        // so creating without typing reads 9.
        holes.text = "9";
        if (holes.textComponent is { } t) { t.alignment = TextAnchor.MiddleCenter; t.bold = true; t.fontSize = 56; }
        create.holesI = holes;

        var hintRow = UiKit.Node(card, "HintRow", UiKit.Top, new(0, -380), new(820, 150));
        UiKit.Box(hintRow, Theme.CardTint, 32);
        UiKit.Label(hintRow, "Label", "Hints allowed", 50, Theme.TextDark, UiKit.Left, new(36, 0), new(500, 90), TextAnchor.MiddleLeft);
        var hint = UiKit.Switch(hintRow, "hintT", UiKit.Right, new(-40, 0));
        // Hints start allowed, and setting the switch this way does not raise its change event
        // while the scene is still being built.
        hint.SetIsOnWithoutNotify(true);
        create.hintT = hint;

        UiKit.Label(card, "Explain", "Everyone who joins plays the same words.\nYour friends get a link to join.", 38, Theme.TextMuted,
            UiKit.Top, new(0, -570), new(820, 130), bold: false).wrap = true;

        // Shares its place at the bottom of the card with the confirmation below, so only one of
        // the two can be shown at a time.
        var send = UiKit.PrimaryButton(card, "sendButton", "CREATE & INVITE", UiKit.Bottom, new(0, 60), new(720, 150), create.CreateTournClick);
        send.rect.pivot = UiKit.Bottom;
        create.sendButton = send.gameObject;
        // The confirmation: the invitation on screen with a button that copies it, and the button that
        // joins and tees off.
        var confirm = UiKit.Node(card, "okButton", UiKit.Bottom, new(0, 60), new(820, 420));
        confirm.rect.pivot = UiKit.Bottom;
        // The confirmation's 420 units are divided from the top into the note (0 to 70), the
        // invitation (80 to 250) and this button (270 to 420).
        var ok = UiKit.PrimaryButton(confirm, "PlayNow", "PLAY NOW", UiKit.Bottom, Vector2.Zero, new(720, 150), create.CloseCreate);
        ok.rect.pivot = UiKit.Bottom;
        ok.GetComponent<Image>()!.color = Theme.Fairway;
        UiKit.Label(confirm, "SharedNote", "Invitation ready: send it to your friends!", 38, Theme.FairwayDark,
            UiKit.Top, Vector2.Zero, new(820, 70)).rect.pivot = UiKit.Top;
        // Invitation and copy button share the width of 820 as 570 + 20 + 230.
        var invite = UiKit.Label(confirm, "inviteText", "", 30, Theme.TextDark, UiKit.TopLeft, new(0, -80), new(570, 170), TextAnchor.UpperLeft, bold: false);
        invite.rect.pivot = UiKit.TopLeft;
        invite.wrap = true;
        create.inviteText = invite;
        var copy = UiKit.SecondaryButton(confirm, "CopyInvite", "COPY", UiKit.TopRight, new(0, -90), new(230, 120), create.CopyInvitation);
        copy.rect.pivot = UiKit.TopRight;
        create.copyButton = copy.gameObject;
        confirm.SetActive(false);
        // Despite its name the field holds the whole confirmation, with note, invitation and both
        // buttons, so switching it shows or hides them together.
        create.okButton = confirm;

        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ link panel

    static void BuildLinkPanel(GameObject canvas, dlinkScript links)
    {
        var panel = Modal(canvas, "LinkPanel", new(940, 820), out var card);
        links.Panel = panel;
        UiKit.Label(card, "Title", "JOIN WITH A LINK", Theme.TitleSize - 8, Theme.TextDark, UiKit.Top, new(0, -50), new(820, 100));
        UiKit.Label(card, "Body", "Paste the invitation link a friend sent you.", 38, Theme.TextMuted,
            UiKit.Top, new(0, -170), new(820, 60), bold: false);
        var field = UiKit.Field(card, "ifield", UiKit.Top, new(0, -270), new(820, 120), "http://...");
        field.characterLimit = 200;
        links.ifield = field;
        // Enter in the field joins, as the JOIN button does; a click elsewhere only ends the edit.
        field.onEndEdit.AddListener(_ =>
        {
            // The event does not say why the edit ended, so the key state of this frame decides.
            // Without a loop there is no input to ask, and the end of the edit does nothing.
            if (field.gameObject.loop?.Input is { } input && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))) links.JoinPasted();
        });
        // CANCEL spans -410 to -30 and JOIN 30 to 410 around the centre, leaving 60 between them;
        // the question and name panels use the same measures.
        EscapeButton.On(UiKit.SecondaryButton(card, "LinkCancel", "CANCEL", UiKit.Bottom, new(-220, 60), new(380, 130), links.ClosePanel))
            .rect.pivot = UiKit.Bottom;
        UiKit.PrimaryButton(card, "LinkJoin", "JOIN", UiKit.Bottom, new(220, 60), new(380, 130), links.JoinPasted).rect.pivot = UiKit.Bottom;
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ another host's tournament

    static void BuildAskPanel(GameObject canvas, dlinkScript links)
    {
        var panel = Modal(canvas, "AskPanel", new(940, 700), out var card);
        links.askPanel = panel;
        UiKit.Label(card, "Title", "JOIN A FRIEND", Theme.TitleSize - 8, Theme.TextDark, UiKit.Top, new(0, -50), new(820, 100));
        // Empty until the link script writes the question through askText; the note below it is
        // fixed and holds for any host.
        var ask = UiKit.Label(card, "askText", "", 44, Theme.TextDark, UiKit.Top, new(0, -200), new(820, 160));
        ask.wrap = true;
        links.askText = ask;
        UiKit.Label(card, "Note", "Your name, picture and scores go to that computer.", 34, Theme.TextMuted,
            UiKit.Top, new(0, -330), new(820, 100), bold: false).wrap = true;
        EscapeButton.On(UiKit.SecondaryButton(card, "AskCancel", "CANCEL", UiKit.Bottom, new(-220, 60), new(380, 130), links.AskCancel))
            .rect.pivot = UiKit.Bottom;
        UiKit.PrimaryButton(card, "AskJoin", "JOIN", UiKit.Bottom, new(220, 60), new(380, 130), links.AskJoin).rect.pivot = UiKit.Bottom;
        // This panel has no input field whose end of edit could catch Enter, so the key is read by
        // a behaviour on the panel, which rests while the panel is off.
        panel.AddComponent<EnterAnswers>().answer = links.AskJoin;
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ the name question

    static void BuildNamePanel(GameObject canvas, nameQuestionScript question)
    {
        var panel = Modal(canvas, "NamePanel", new(940, 760), out var card);
        question.panel = panel;
        // Heading and reason come from the script's own constants, so the wording is changed there
        // and not in the layout.
        UiKit.Label(card, "Title", nameQuestionScript.Heading, Theme.TitleSize - 8, Theme.TextDark, UiKit.Top, new(0, -50), new(820, 100));
        UiKit.Label(card, "Body", nameQuestionScript.Why, 38, Theme.TextMuted, UiKit.Top, new(0, -170), new(820, 60), bold: false).wrap = true;
        var field = UiKit.Field(card, "nameField", UiKit.Top, new(0, -270), new(820, 120), "Your name");
        field.characterLimit = 16; // as in the profile builder
        question.field = field;
        // Enter in the field saves, as the SAVE button does; a click elsewhere only ends the edit.
        field.onEndEdit.AddListener(_ =>
        {
            if (field.gameObject.loop?.Input is { } input && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))) question.Save();
        });
        EscapeButton.On(UiKit.SecondaryButton(card, "NameSkip", "SKIP", UiKit.Bottom, new(-220, 60), new(380, 130), question.Skip))
            .rect.pivot = UiKit.Bottom;
        UiKit.PrimaryButton(card, "NameSave", "SAVE", UiKit.Bottom, new(220, 60), new(380, 130), question.Save).rect.pivot = UiKit.Bottom;
        // Covers Enter while the field is not being edited, when no end of edit is raised.
        panel.AddComponent<EnterAnswers>().answer = question.Save;
        panel.SetActive(false);
    }

    // ------------------------------------------------------------------ message line

    static Text MessageLine(GameObject canvas)
    {
        var holder = UiKit.Node(canvas, "Message", UiKit.Bottom, new(0, 60), new(980, 220));
        holder.rect.pivot = UiKit.Bottom;
        var card = UiKit.Fill(holder, "Card");
        UiKit.Box(card, Banner, Theme.CardRadius);
        card.AddComponent<DropShadow>();
        var text = UiKit.FillLabel(card, "errorText", "", 36, Theme.TextLight, inset: 24, bold: false);
        text.wrap = true;
        // Sits on the holder, which stays active, and switches the holder's first child, the card.
        // On the card itself it would switch off its own updates with the first empty text and
        // never show a message again.
        holder.AddComponent<ShownWhileText>().text = text;
        return text;
    }
}

/// <summary>Enter (or the keypad's) gives a panel's main answer while the panel is shown.</summary>
public sealed class EnterAnswers : Behaviour
{
    /// <summary>
    /// While this is null, Enter does nothing.
    /// </summary>
    public Action? answer;

    protected override void Update()
    {
        // GetKeyDown is true only in the frame the key goes down, so holding Enter gives one
        // answer and not one per frame.
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) answer?.Invoke();
    }
}

/// <summary>Shows its object only while a text has something to say.</summary>
public sealed class ShownWhileText : Behaviour
{
    /// <summary>
    /// Must be set right after the component is added: Update reads it without a null check.
    /// </summary>
    public Text text = null!;
    /// <summary>
    /// The object to switch; null means the first child. It must not be this behaviour's own object
    /// or a parent of it, or the updates would stop once it is hidden.
    /// </summary>
    public GameObject? target;

    protected override void Update()
    {
        // The fallback needs at least one child, and the one to be switched must be the first, so
        // anything added to the holder belongs behind the card.
        var t = target ?? gameObject.children[0];
        bool show = !string.IsNullOrEmpty(text.text);
        // Compares first, so SetActive runs only when the text changes between empty and filled
        // and not in every frame.
        if (t.activeSelf != show) t.SetActive(show);
    }
}
