using System.Globalization;
using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// A recorded or written sequence of input by frame number, replayed the same way by every host:
/// one line per event, "FRAME click X Y" (screen pixels, top-left origin; press and release in that
/// frame), "FRAME key KEYCODE" or "FRAME type TEXT". Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    readonly Dictionary<int, InputSnapshot> frames;

    InputScript(Dictionary<int, InputSnapshot> frames) => this.frames = frames;

    /// <summary>The last frame that has input.</summary>
    public int LastFrame => frames.Count == 0 ? 0 : frames.Keys.Max();

    /// <summary>The input of a frame (null when the script has none for it).</summary>
    public InputSnapshot? For(int frame) => frames.GetValueOrDefault(frame);

    /// <summary>Reads a script; throws FormatException naming the line that cannot be read.</summary>
    public static InputScript Parse(string text)
    {
        var events = new SortedDictionary<int, List<(string kind, string arg)>>();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            var parts = line.Trim().Split(' ', 3);
            if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"Input script line {number}: expected \"FRAME click X Y\", \"FRAME key KEY\" or \"FRAME type TEXT\"");
            if (parts[1] is not ("click" or "key" or "type"))
                throw new FormatException($"Input script line {number}: unknown event '{parts[1]}'");
            if (!events.TryGetValue(frame, out var list)) events[frame] = list = [];
            list.Add((parts[1], parts[2]));
        }
        var frames = new Dictionary<int, InputSnapshot>();
        foreach (var (frame, list) in events) frames[frame] = Snapshot(list, frame);
        return new InputScript(frames);
    }

    static InputSnapshot Snapshot(List<(string kind, string arg)> events, int frame)
    {
        Vector2 at = default;
        bool click = false;
        var keys = new List<KeyCode>();
        var typed = new System.Text.StringBuilder();
        foreach (var (kind, arg) in events)
        {
            switch (kind)
            {
                case "click":
                    var xy = arg.Split(' ');
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                        !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException($"Input script frame {frame}: a click needs X and Y");
                    at = new Vector2(x, y);
                    click = true;
                    break;
                case "key":
                    if (!Enum.TryParse<KeyCode>(arg.Trim(), ignoreCase: false, out var key) || !Enum.IsDefined(key))
                        throw new FormatException($"Input script frame {frame}: unknown key '{arg.Trim()}'");
                    keys.Add(key);
                    break;
                default:
                    typed.Append(arg);
                    break;
            }
        }
        var buttons = click ? new HashSet<int> { 0 } : new HashSet<int>();
        return new InputSnapshot
        {
            mousePosition = at,
            mouseDown = buttons,
            mouseUp = buttons,
            keysDown = new HashSet<KeyCode>(keys),
            keysUp = new HashSet<KeyCode>(keys),
            presses = keys,
            typed = typed.ToString(),
        };
    }
}
