using System.Globalization;
using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// A recorded or written sequence of input by frame number, replayed the same way by every host:
/// one line per event, "FRAME click X Y" (screen pixels, top-left origin; press and release in that
/// frame), "FRAME move X Y" (the pointer comes to rest there, pressing nothing), "FRAME key KEYCODE"
/// or "FRAME type TEXT". Blank lines and lines starting with '#' are skipped.
/// </summary>
public sealed class InputScript
{
    readonly Dictionary<int, InputSnapshot> frames;
    readonly List<(int frame, Vector2 at)> pointer;

    InputScript(Dictionary<int, InputSnapshot> frames, List<(int frame, Vector2 at)> pointer)
    {
        this.frames = frames;
        this.pointer = pointer;
    }

    /// <summary>
    /// Where the pointer rests in a frame: at the last click or move of that frame or an earlier one
    /// (null before the first). A window shows what lies under it as hovered.
    /// </summary>
    public Vector2? PointerAt(int frame)
    {
        Vector2? at = null;
        foreach (var (f, p) in pointer)
        {
            if (f > frame) break;
            at = p;
        }
        return at;
    }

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
                throw new FormatException($"Input script line {number}: expected \"FRAME click X Y\", \"FRAME move X Y\", \"FRAME key KEY\" or \"FRAME type TEXT\"");
            if (parts[1] is not ("click" or "move" or "key" or "type"))
                throw new FormatException($"Input script line {number}: unknown event '{parts[1]}'");
            if (!events.TryGetValue(frame, out var list)) events[frame] = list = [];
            list.Add((parts[1], parts[2]));
        }
        var frames = new Dictionary<int, InputSnapshot>();
        var pointer = new List<(int, Vector2)>();
        foreach (var (frame, list) in events)
        {
            var snapshot = Snapshot(list, frame, out bool pointed);
            frames[frame] = snapshot;
            if (pointed) pointer.Add((frame, snapshot.mousePosition));
        }
        return new InputScript(frames, pointer);
    }

    static InputSnapshot Snapshot(List<(string kind, string arg)> events, int frame, out bool pointed)
    {
        Vector2 at = default;
        bool click = false;
        pointed = false;
        var keys = new List<KeyCode>();
        var typed = new System.Text.StringBuilder();
        foreach (var (kind, arg) in events)
        {
            switch (kind)
            {
                case "click" or "move":
                    var xy = arg.Split(' ');
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
                        !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y))
                        throw new FormatException($"Input script frame {frame}: a {kind} needs X and Y");
                    at = new Vector2(x, y);
                    click |= kind == "click";
                    pointed = true;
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
