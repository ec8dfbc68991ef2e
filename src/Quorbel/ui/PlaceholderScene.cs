using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>A friendly stand-in for a scene that is not open yet: a card with a way back to the menu.</summary>
public static class PlaceholderScene
{
    public static Action<Scene> Builder(string title, string message) => _ =>
    {
        var canvas = UiKit.Canvas();
        UiKit.SkyBackdrop(canvas);
        var card = UiKit.Card(canvas, "Card", UiKit.Center, Vector2.Zero, new(860, 620)).gameObject;
        UiKit.Label(card, "Title", title, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -60), new(760, 110), pivot: UiKit.Top);
        var body = UiKit.Label(card, "Message", message, Theme.BodySize, Theme.TextMuted, UiKit.Center, new(0, 10), new(740, 200), bold: false);
        body.wrap = true;
        EscapeButton.On(UiKit.PrimaryButton(card, "BackButton", "MENU", UiKit.Bottom, new(0, 60), new(520, 140),
            () => Stage.Load(Scenes.Menu))).rect.pivot = UiKit.Bottom;
    };
}
