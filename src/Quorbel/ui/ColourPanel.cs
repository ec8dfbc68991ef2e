using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// The colour-editing panel of the options and of the profile builder: a picker, the colour's text
/// beside a swatch of it, and CANCEL, PREVIEW and OK. It is built hidden; its owner opens it on a colour.
/// </summary>
public sealed record ColourPanel(GameObject Panel, ColorPicker Picker, InputField Text)
{
    /// <summary>The swatch's colour while its text is not a colour.</summary>
    public static readonly Color NeutralSwatch = new(0.75f, 0.75f, 0.75f, 1);

    /// <summary>What the panel's owner does when the text changes and when each button is pressed.</summary>
    public sealed record Handlers(Action Changed, Action Cancel, Action Preview, Action Ok);

    /// <summary>Builds the panel "ColorPanel" under <paramref name="parent"/>, centred at <paramref name="at"/>.</summary>
    public static ColourPanel Build(GameObject parent, Vector2 at, Handlers on)
    {
        var panel = UiKit.Node(parent, "ColorPanel", UiKit.Center, at, new(640, 980));
        KeyPanel.On(panel);
        UiKit.Box(panel, Theme.Card, Theme.CardRadius, raycast: true);
        panel.AddComponent<DropShadow>().color = new(0, 0, 0, 0.35f);
        PlayOnShow.Add(panel, "panelin");
        UiKit.Label(panel, "Title", "PICK A COLOUR", Theme.HeadingSize, Theme.TextDark, UiKit.Top, new(0, -36), new(580, 80));

        var picker = UiKit.Node(panel, "cpc", UiKit.Top, new(0, -140), new(560, 460)).AddComponent<ColorPicker>();
        var field = UiKit.Field(panel, "colorText", UiKit.Top, new(70, -640), new(400, 110), "#RRGGBB");
        field.contentType = ContentType.ColourCode;
        field.characterLimit = 9;
        picker.target = field;
        field.onValueChanged.AddListener(_ => on.Changed());

        var preview = UiKit.Node(panel, "Preview", UiKit.Top, new(-210, -640), new(110, 110));
        preview.AddComponent<Image>().cornerRadius = Theme.TileRadius;
        preview.AddComponent<SwatchPreview>().field = field;

        const float y = 50;
        EscapeButton.On(UiKit.LabelSize(UiKit.SecondaryButton(panel, "CancelColor", "CANCEL", UiKit.Bottom, new(-192, y), new(176, 116), on.Cancel), 42)).rect.pivot = UiKit.Bottom;
        UiKit.LabelSize(UiKit.SecondaryButton(panel, "SaveColor", "PREVIEW", UiKit.Bottom, new(0, y), new(176, 116), on.Preview), 42).rect.pivot = UiKit.Bottom;
        UiKit.LabelSize(UiKit.PrimaryButton(panel, "OKColor", "OK", UiKit.Bottom, new(192, y), new(176, 116), on.Ok), 42).rect.pivot = UiKit.Bottom;
        panel.SetActive(false);
        return new ColourPanel(panel, picker, field);
    }
}

/// <summary>A small tile showing the colour text being typed (grey while it is not a colour).</summary>
public sealed class SwatchPreview : Behaviour
{
    public InputField field = null!;

    protected override void Update()
    {
        var img = GetComponent<Image>()!;
        img.color = Color.TryParseHtmlString(field.text, out var c) ? c : ColourPanel.NeutralSwatch;
    }
}
