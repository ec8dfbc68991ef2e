using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>The options row of hard mode: its switch shows the stored option and stores each change at once.</summary>
public sealed class HardModeOption : Behaviour
{
    /// <summary>How much of the options card the row takes, with its gap.</summary>
    public const float Height = 150;

    public Toggle hardToggle = null!;

    /// <summary>Builds the row on the options card with its top edge at <paramref name="top"/>.</summary>
    public static HardModeOption Build(GameObject card, float top)
    {
        var row = UiKit.Node(card, "hardToggleRow", UiKit.Top, new(0, top), new(820, 130));
        UiKit.Box(row, Theme.CardTint, 32);
        var disc = UiKit.Node(row, "IconDisc", UiKit.Left, new(20, 0), new(90, 90));
        UiKit.Box(disc, Theme.Slate, 45);
        UiKit.Picture(disc, "Icon", "ui/star", UiKit.Center, Vector2.Zero, new(56, 56), Theme.TextLight);
        UiKit.Label(row, "Label", "Hard mode", 50, Theme.TextDark, UiKit.Left, new(140, 18), new(420, 64), TextAnchor.MiddleLeft);
        UiKit.Label(row, "Note", "Found letters must be used", 34, Theme.TextMuted, UiKit.Left, new(140, -32), new(460, 44),
            TextAnchor.MiddleLeft, bold: false);
        var option = row.AddComponent<HardModeOption>();
        option.hardToggle = UiKit.Switch(row, "hardToggle", UiKit.Right, new(-24, 0), DB.SaveHardMode);
        return option;
    }

    protected override void Start() => hardToggle.SetIsOnWithoutNotify(DB.HardMode);
}
