using System.Globalization;
using System.Text;

namespace Quorbel.Engine;

/// <summary>
/// The state of a frame loop as text: the frame, the clock, the scene, and every object on screen
/// with its rectangle, text, picture, tint, clip and fade. Two hosts that ran the same frames show
/// the same text; hidden objects are listed by name only.
/// </summary>
public static class SceneDump
{
    public static string Of(FrameLoop loop)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frame {loop.FrameCount} clock {loop.Clock:F4} scene {loop.ActiveScene.name}\n");
        foreach (var root in loop.DrawRoots) Visit(root, 0);
        return sb.ToString();

        void Visit(GameObject o, int depth)
        {
            sb.Append(' ', depth * 2).Append(o.name);
            if (!o.activeSelf)
            {
                sb.Append(" -\n");
                return;
            }
            var r = SceneLayout.WorldRect(o);
            sb.Append(CultureInfo.InvariantCulture, $" [{r.x:F1} {r.y:F1} {r.width:F1} {r.height:F1}]");
            if (o.GetComponent<Text>() is { } t) sb.Append(CultureInfo.InvariantCulture, $" text \"{t.text}\" {t.fontSize:F1} {Hex(t.color)}");
            if (o.GetComponent<Image>() is { } i) sb.Append(CultureInfo.InvariantCulture, $" image {i.activeSprite?.key ?? "-"} {Hex(i.color)} {i.fillAmount:F3}");
            if (o.GetComponent<CanvasGroup>() is { } g) sb.Append(CultureInfo.InvariantCulture, $" alpha {g.alpha:F3}");
            if (o.GetComponent<Animation>() is { currentClip: { } clip } a) sb.Append(CultureInfo.InvariantCulture, $" clip {clip}@{a.clipTime:F3}");
            if (o.GetComponent<Toggle>() is { } toggle) sb.Append(toggle.isOn ? " on" : " off");
            if (o.GetComponent<InputField>() is { } field) sb.Append(CultureInfo.InvariantCulture, $" field \"{field.text}\"");
            if (PressFeedback.Shows(loop, o)) sb.Append(" pressed");
            sb.Append('\n');
            foreach (var c in o.children) Visit(c, depth + 1);
        }

        static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.ToHtmlRGB()}/{c.a:F2}");
    }
}
