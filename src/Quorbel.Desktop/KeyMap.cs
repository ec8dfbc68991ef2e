using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>The physical keys the game knows, from Raylib's key numbers to the engine's.</summary>
public static class KeyMap
{
    static readonly Dictionary<KeyboardKey, KeyCode> Map = Build();

    /// <summary>Every mapped physical key (for the held-keys poll).</summary>
    public static IReadOnlyCollection<KeyboardKey> Keys => Map.Keys;

    public static KeyCode ToKeyCode(KeyboardKey key) => Map.TryGetValue(key, out var code) ? code : KeyCode.None;

    public static bool IsLetter(KeyCode code) => code is >= KeyCode.A and <= KeyCode.Z;

    public static bool IsModifier(KeyCode code) => code is KeyCode.LeftControl or KeyCode.RightControl or
        KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftShift or KeyCode.RightShift;

    /// <summary>
    /// The keys held in a frame: those down at this poll, and the modifiers down at any time since the
    /// last one (down at it, or pressed since). A quick Ctrl+Q on a slow frame is down and up again
    /// before the poll, and a system may deliver Ctrl's release in the frame of Q's press: it is still
    /// Ctrl+Q, not Q.
    /// </summary>
    public static HashSet<KeyCode> HeldInFrame(IEnumerable<KeyCode> pressed, IEnumerable<KeyCode> downAtPoll, IEnumerable<KeyCode> downAtLastPoll)
    {
        var held = downAtPoll.ToHashSet();
        foreach (var k in pressed.Concat(downAtLastPoll))
            if (IsModifier(k)) held.Add(k);
        return held;
    }

    static Dictionary<KeyboardKey, KeyCode> Build()
    {
        var m = new Dictionary<KeyboardKey, KeyCode>();
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = KeyCode.A + i;
        for (int i = 0; i < 10; i++) m[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
        for (int i = 0; i < 12; i++) m[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        m[KeyboardKey.PrintScreen] = KeyCode.Print;
        m[KeyboardKey.Enter] = KeyCode.Return;
        m[KeyboardKey.KpEnter] = KeyCode.KeypadEnter;
        m[KeyboardKey.Backspace] = KeyCode.Backspace;
        m[KeyboardKey.Escape] = KeyCode.Escape;
        m[KeyboardKey.Space] = KeyCode.Space;
        m[KeyboardKey.Tab] = KeyCode.Tab;
        m[KeyboardKey.Delete] = KeyCode.Delete;
        m[KeyboardKey.Left] = KeyCode.LeftArrow;
        m[KeyboardKey.Right] = KeyCode.RightArrow;
        m[KeyboardKey.Up] = KeyCode.UpArrow;
        m[KeyboardKey.Down] = KeyCode.DownArrow;
        m[KeyboardKey.Home] = KeyCode.Home;
        m[KeyboardKey.End] = KeyCode.End;
        m[KeyboardKey.PageUp] = KeyCode.PageUp;
        m[KeyboardKey.PageDown] = KeyCode.PageDown;
        m[KeyboardKey.LeftControl] = KeyCode.LeftControl;
        m[KeyboardKey.RightControl] = KeyCode.RightControl;
        m[KeyboardKey.LeftAlt] = KeyCode.LeftAlt;
        m[KeyboardKey.RightAlt] = KeyCode.RightAlt;
        m[KeyboardKey.LeftShift] = KeyCode.LeftShift;
        m[KeyboardKey.RightShift] = KeyCode.RightShift;
        return m;
    }
}

/// <summary>
/// Cleans one frame's keyboard events before the game sees them: characters typed with Ctrl or (left)
/// Alt held are shortcuts and dropped (AltGr still types); letter and digit keys with Alt held are
/// dropped too, while with Ctrl held they stay keys, so that the shortcuts reach the game (Ctrl+A
/// selects a field's text; a hole types no letter while Ctrl is held), and characters without a fresh key press in the frame
/// (auto-repeat of a held key) are dropped too, so holding a key does not type it again and again.
/// The keys keep the order in which they were pressed, every press counted.
/// </summary>
public static class KeyFilter
{
    public static (List<KeyCode> keys, string typed) Apply(IEnumerable<KeyCode> pressed, IEnumerable<int> chars, bool ctrl, bool alt)
    {
        bool ctrlOrAlt = ctrl || alt;
        var keys = new List<KeyCode>();
        int fresh = 0;
        foreach (var k in pressed)
        {
            if (k == KeyCode.None) { fresh++; continue; } // a key the game does not know may still type a character
            if (alt && (KeyMap.IsLetter(k) || k is >= KeyCode.Alpha0 and <= KeyCode.Alpha9)) continue;
            keys.Add(k); // a letter typed twice within one frame is two presses
            if (!KeyMap.IsModifier(k)) fresh++;
        }
        var typed = new System.Text.StringBuilder();
        if (!ctrlOrAlt)
            foreach (int c in chars)
            {
                if (typed.Length >= fresh) break;
                if (c < 32 || c == 127 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
                typed.Append(char.ConvertFromUtf32(c));
            }
        return (keys, typed.ToString());
    }
}

/// <summary>
/// Ctrl+V (or Shift+Insert) pastes into the text field being edited, which holds one line: of the
/// clipboard's lines, without the spaces at their ends, the first link (an invitation copied whole
/// brings its "Join my ..." line along), else the first line that holds anything.
/// </summary>
public static class Paste
{
    public static bool Asked(IEnumerable<KeyCode> pressed, bool ctrl, bool shift, bool insertPressed) =>
        ctrl && pressed.Contains(KeyCode.V) || shift && insertPressed;

    public static string Line(string? clipboard)
    {
        var lines = (clipboard ?? "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        return lines.FirstOrDefault(l => l.Contains("://", StringComparison.Ordinal)) ?? lines.FirstOrDefault() ?? "";
    }
}
