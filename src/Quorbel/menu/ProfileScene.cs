/*
 * Builds the screen on which the player edits name, avatar and colours, and connects it to a
 * profileBuilderScript on the canvas. Build adds the script first, since the controls bind to its
 * methods, then places the controls from top to bottom and stores in its fields the ones it has to
 * read or change. The item list starts empty: the script receives a template whose BuildItem makes
 * one entry at a time. The colour panel comes last, outside the Builder node, so that it is drawn
 * over everything else.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the scene "profile": the name field, the large avatar between the two colour
/// swatches, the eight kind buttons, the list of unlocked items, the colour panel and Save and
/// Cancel, wired to <see cref="profileBuilderScript"/>.
/// </summary>
public static class ProfileScene
{
    /// <summary>
    /// Leaves 30 on each side within the items card of 1000 by 580; change the two together.
    /// </summary>
    public static readonly Vector2 ItemPanelSize = new(940, 520);
    static readonly Color Shade = new(0.13f, 0.19f, 0.25f, 0.55f);

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        var pbs = canvas.AddComponent<profileBuilderScript>();
        pbs.canvasScaler = canvas.GetComponent<CanvasScaler>()!;
        UiKit.SkyBackdrop(canvas);
        var root = UiKit.Fill(canvas, "Builder");

        // Escape is tied to this button and so does the same as CANCEL: both run CancelProfile.
        EscapeButton.On(UiKit.IconButton(root, "BackButton", "ui/back", UiKit.TopLeft, new(40, -44), 110, Theme.Card, Theme.Slate, pbs.CancelProfile));
        var title = UiKit.Label(root, "Title", "YOUR PROFILE", 80, Theme.TextLight, UiKit.Top, new(0, -100), new(700, 110));
        title.shadow = true;
        title.shadowColor = new(0, 0, 0, 0.3f);
        title.shadowDistance = new(0, -5);

        // The name.
        var name = UiKit.Field(root, "nameText", UiKit.Top, new(0, -210), new(700, 120), "Your name");
        name.characterLimit = 16;
        var nameLabel = name.textComponent!;
        nameLabel.alignment = TextAnchor.MiddleCenter;
        nameLabel.bold = true;
        nameLabel.fontSize = 60;
        name.gameObject.GetComponent<Image>()!.color = Theme.Card;
        name.gameObject.AddComponent<DropShadow>().offset = new(0, -6);
        UiKit.Picture(name.gameObject, "Pen", "ui/profile", UiKit.Right, new(-24, 0), new(56, 56), Theme.TextMuted).rect.pivot = UiKit.Right;
        pbs.nameText = name;

        // The avatar with the skin swatch on its left and the kind's colour on its right.
        var ring = UiKit.Node(root, "AvatarRing", UiKit.Top, new(0, -370), new(480, 480));
        UiKit.Box(ring, Theme.Card, 240);
        ring.AddComponent<DropShadow>();
        pbs.pfs = AvatarView.Create(ring, 452, "pfs");

        // The argument of ChangeColorStart tells the swatches apart: 1 for the skin, 2 for the
        // other colour. The skin caption is not kept, as "SKIN" is fixed.
        pbs.SkinColorImage = Swatch(root, "SkinColor", "SKIN", new(-400, -480), () => pbs.ChangeColorStart(1), out _);
        // A node of its own around the second swatch, so that ring and caption can be shown or
        // hidden as one. It has the size of the swatch's holder, which therefore fills it when
        // centred at zero.
        var other = UiKit.Node(root, "othercolorpanel", UiKit.Top, new(400, -480), new(220, 240));
        pbs.othercolorpanel = other;
        pbs.OtherColorImage = Swatch(other, "OtherColor", "HAIR COLOUR", Vector2.Zero, () => pbs.ChangeColorStart(2), out var caption, anchor: UiKit.Center);
        pbs.otherColorCaption = caption;

        // The eight kinds, in two rows of four.
        for (int k = 0; k < ItemPreview.Kinds.Length; k++)
        {
            var (type, label) = ItemPreview.Kinds[k];
            // Column from k % 4, row from k / 4 in whole numbers: k = 5 gives x = (1 - 1.5) * 245
            // = -122.5 and y = -890 - 110 = -1000. The second row ends at -1092, 28 above the
            // items card, so there is no room for a third.
            float x = (k % 4 - 1.5f) * 245, y = -890 - k / 4 * 110;
            // The type is declared inside the loop, so each handler keeps its own and not that of
            // the last button.
            var tab = UiKit.MakeButton(root, "type_" + type, label, UiKit.Top, new(x, y), new(230, 92), Theme.Card, Theme.TextDark,
                () => pbs.LoadObjectPanel(type), radius: 46);
            tab.rect.pivot = UiKit.Top;
            tab.GetComponentInChildren<Text>()!.fontSize = 36;
            // Keeps the button's face under its type, so that the script can recolour the tab of a
            // given kind.
            pbs.typeButtons[type] = tab.GetComponent<Image>()!;
        }

        // The unlocked items of the kind on show.
        var card = UiKit.Card(root, "ItemsCard", UiKit.Top, new(0, -1120), new(1000, 580)).gameObject;
        card.rect.pivot = UiKit.Top;
        var list = UiKit.Node(card, "objectPanel", UiKit.Center, Vector2.Zero, ItemPanelSize);
        var grid = list.AddComponent<LayoutGroup>();
        grid.kind = LayoutKind.Grid;
        grid.spacing = 16;
        grid.childAlignment = TextAnchor.UpperCenter;
        // The same size that BuildItem gives a new entry.
        grid.cellSize = new(profileBuilderScript.MaxCell, profileBuilderScript.MaxCell);
        pbs.objectPanel = list;
        // BuildItem is handed over here, not called; it runs when an entry is made from the
        // template.
        pbs.profileItem = new Template("profileItem", BuildItem);

        // Save and cancel.
        UiKit.SecondaryButton(root, "CancelProfile", "CANCEL", UiKit.Bottom, new(-250, 40), new(440, 140), pbs.CancelProfile).rect.pivot = UiKit.Bottom;
        UiKit.PrimaryButton(root, "SaveProfile", "SAVE", UiKit.Bottom, new(250, 40), new(440, 140), pbs.SaveProfile).rect.pivot = UiKit.Bottom;

        BuildColorPanel(canvas, pbs);
    }

    static Image Swatch(GameObject parent, string name, string caption, Vector2 position, Action onClick, out Text captionText, Vector2? anchor = null)
    {
        var a = anchor ?? UiKit.Top;
        // Ring (160) and caption pill (60) leave 20 between them in the holder's 240.
        var holder = UiKit.Node(parent, name + "Holder", a, position, new(220, 240));
        var ring = UiKit.Node(holder, name + "Ring", UiKit.Top, Vector2.Zero, new(160, 160));
        UiKit.Box(ring, Theme.Card, 80);
        ring.AddComponent<DropShadow>().offset = new(0, -6);
        var swatch = UiKit.Node(ring, name + "Image", UiKit.Center, Vector2.Zero, new(128, 128));
        // The image must accept raycasts, or the button added to it would get no clicks. White is
        // the starting colour; the returned image is the one to paint.
        var image = UiKit.Box(swatch, Color.white, 64, raycast: true);
        swatch.AddComponent<Button>().onClick.AddListener(onClick);
        var pill = UiKit.Node(holder, "CaptionPill", UiKit.Bottom, new(0, 0), new(220, 60));
        UiKit.Box(pill, Shade, 30);
        captionText = UiKit.FillLabel(pill, "Caption", caption, 30, Theme.TextLight, inset: 8);
        return image;
    }

    /// <summary>One entry of the item list: a small avatar wearing the item, ringed while it is worn.</summary>
    static void BuildItem(GameObject entry)
    {
        entry.rect.SetAnchored(UiKit.Top, Vector2.Zero, new(profileBuilderScript.MaxCell, profileBuilderScript.MaxCell));
        UiKit.Box(entry, Theme.CardTint, 36, raycast: true);
        // Added before the button, whose click handler is a method of this component.
        var item = entry.AddComponent<profileItemScript>();
        entry.AddComponent<Button>().onClick.AddListener(item.OnClicked);

        var worn = UiKit.Fill(entry, "Worn");
        // A red box with a tinted one inset by 8 on top shows as a red ring. It is added before
        // the preview, so the avatar is drawn over it.
        UiKit.Box(worn, Theme.FlagRed, 36);
        var inner = UiKit.Fill(worn, "Inner", 8);
        UiKit.Box(inner, Theme.CardTint, 30);
        worn.SetActive(false);
        item.wornRing = worn;

        var holder = UiKit.Fill(entry, "PreviewHolder", 10);
        item.pfsC = AvatarView.Create(holder, 100, "pfsC");
        // Stretches the avatar to its holder in place of the fixed 100, so it follows when the
        // cell changes size.
        item.pfsC.rect.SetFill();
        // The base face comes first, so that the entries share one look and differ by the item put
        // on later.
        item.pfsC.LoadProfile(ItemPreview.BaseFace);
    }

    static void BuildColorPanel(GameObject canvas, profileBuilderScript pbs)
    {
        // A full-screen parent for the colour panel; the script keeps the inner panel, not this
        // node, as the object to show and hide.
        var shade = UiKit.Fill(canvas, "ColorShade");
        var panel = ColourPanel.Build(shade, profileBuilderScript.SkinPanelAt, new(pbs.oncolorchange, pbs.CancelColor, pbs.SaveColorClick, pbs.OKColor));
        pbs.cpc = panel.Picker;
        pbs.colorText = panel.Text;
        pbs.ColorPanel = panel.Panel;
    }
}
