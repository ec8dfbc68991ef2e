using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Turns what Raylib saw since the last poll into one frame's <see cref="InputSnapshot"/>. Mouse
/// positions are converted to render pixels (the engine's screen space on high-DPI screens too).
/// </summary>
public sealed class InputCollector
{
    // Opened with the first poll (the window is open by then): a press and release between two polls.
    RawButtons? raw;
    bool rawOpened;

    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    Vector2 lastMouse = new(-1, -1);
    readonly HashSet<KeyCode> held = [];
    readonly List<KeyCode> downAtPoll = [], downAtLastPoll = [];

    /// <summary>True when the snapshot holds anything the game or the visuals react to.</summary>
    public bool Activity { get; private set; }
    public bool MouseMoved { get; private set; }
    /// <summary>Ctrl+Q went down: the player asks to quit (Escape only ends a text edit).</summary>
    public bool QuitPressed { get; private set; }

    /// <summary>Top-left corner of the game's screen inside the window, in render pixels.</summary>
    public Vector2 ScreenOrigin { get; set; }

    public InputSnapshot Collect()
    {
        var pressed = new List<KeyCode>();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            pressed.Add(KeyMap.ToKeyCode((KeyboardKey)k));
        var chars = new List<int>();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) chars.Add(c);

        downAtLastPoll.Clear();
        downAtLastPoll.AddRange(downAtPoll);
        downAtPoll.Clear();
        foreach (var key in KeyMap.Keys)
            if (Raylib.IsKeyDown(key)) downAtPoll.Add(KeyMap.ToKeyCode(key));
        var nowHeld = KeyMap.HeldInFrame(pressed, downAtPoll, downAtLastPoll);
        bool ctrl = nowHeld.Contains(KeyCode.LeftControl) || nowHeld.Contains(KeyCode.RightControl);
        bool shift = nowHeld.Contains(KeyCode.LeftShift) || nowHeld.Contains(KeyCode.RightShift);
        var (keys, typed) = KeyFilter.Apply(pressed, chars, ctrl, nowHeld.Contains(KeyCode.LeftAlt));
        if (Paste.Asked(pressed, ctrl, shift, Raylib.IsKeyPressed(KeyboardKey.Insert)))
            typed += Paste.Line(Raylib.GetClipboardText_());
        // A held Backspace goes on deleting at the system's repeat rate, as in any text box; held
        // letters still type once.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keys.Add(KeyCode.Backspace);

        var keysUp = new HashSet<KeyCode>();
        foreach (var code in held)
            if (!nowHeld.Contains(code)) keysUp.Add(code);
        held.Clear();
        held.UnionWith(nowHeld);

        var down = new HashSet<int>();
        var up = new HashSet<int>();
        var hold = new HashSet<int>();
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) down.Add(b);
            if (Raylib.IsMouseButtonReleased(Buttons[b])) up.Add(b);
            if (Raylib.IsMouseButtonDown(Buttons[b])) hold.Add(b);
        }
        if (!rawOpened)
        {
            rawOpened = true;
            raw = RawButtons.Open();
        }
        bool rawClick = raw?.Take() ?? false;
        // A left press and its release that came between two polls (a touchpad's tap): the window
        // library saw the button up at both. It is a click, where the window has the pointer and the focus.
        if (TapBetweenPolls(rawClick, down.Contains(0), up.Contains(0), hold.Contains(0)) && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen())
        {
            down.Add(0);
            up.Add(0);
        }

        var mouse = Raylib.GetMousePosition();
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        mouse *= new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
        mouse -= ScreenOrigin;
        MouseMoved = mouse != lastMouse;
        lastMouse = mouse;
        float wheel = Raylib.GetMouseWheelMove();

        QuitPressed = pressed.Contains(KeyCode.Q) && ctrl;
        Activity = keys.Count > 0 || typed.Length > 0 || keysUp.Count > 0 || down.Count > 0 || up.Count > 0 ||
                   wheel != 0 || MouseMoved && hold.Count > 0;
        return new InputSnapshot
        {
            mousePosition = mouse,
            mouseDown = down,
            mouseUp = up,
            mouseHeld = hold,
            keysDown = keys.ToHashSet(),
            presses = keys,
            keysHeld = nowHeld,
            keysUp = keysUp,
            typed = typed,
            scrollDelta = wheel,
        };
    }

    /// <summary>
    /// Whether the server's raw events hold a whole click that the window library's states missed: a
    /// release after a press came, while the library saw the button neither go down, come up nor stay
    /// down (a click it saw, at any of its polls, is its own).
    /// </summary>
    public static bool TapBetweenPolls(bool rawClick, bool seenDown, bool seenUp, bool held) =>
        rawClick && !seenDown && !seenUp && !held;
}
