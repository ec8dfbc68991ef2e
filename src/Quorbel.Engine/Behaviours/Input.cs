using System.Numerics;

namespace Quorbel.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Return, KeypadEnter, Backspace, Escape, Space, Tab, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftControl, RightControl, LeftAlt, RightAlt, LeftShift, RightShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Print,
}

/// <summary>
/// What the user did during one frame, as the window (or a test) saw it. Positions are screen
/// pixels with the origin at the top-left corner, y down. Button 0 is the left (primary) button.
/// </summary>
public sealed class InputSnapshot
{
    public static readonly InputSnapshot Empty = new();

    public Vector2 mousePosition { get; init; }
    /// <summary>Buttons that went down in this frame.</summary>
    public IReadOnlySet<int> mouseDown { get; init; } = new HashSet<int>();
    /// <summary>Buttons held at the end of this frame.</summary>
    public IReadOnlySet<int> mouseHeld { get; init; } = new HashSet<int>();
    /// <summary>Buttons that went up in this frame.</summary>
    public IReadOnlySet<int> mouseUp { get; init; } = new HashSet<int>();
    /// <summary>Keys that went down in this frame.</summary>
    public IReadOnlySet<KeyCode> keysDown { get; init; } = new HashSet<KeyCode>();
    /// <summary>
    /// Every key press of this frame in the order it happened, a key pressed twice listed twice.
    /// When a snapshot gives none, the keys of <see cref="keysDown"/>.
    /// </summary>
    public IReadOnlyList<KeyCode> presses
    {
        get => orderedPresses ?? [.. keysDown];
        init => orderedPresses = value;
    }
    readonly IReadOnlyList<KeyCode>? orderedPresses;
    /// <summary>Keys held at the end of this frame.</summary>
    public IReadOnlySet<KeyCode> keysHeld { get; init; } = new HashSet<KeyCode>();
    /// <summary>Keys that went up in this frame.</summary>
    public IReadOnlySet<KeyCode> keysUp { get; init; } = new HashSet<KeyCode>();
    /// <summary>Printable characters typed in this frame, in order.</summary>
    public string typed { get; init; } = "";
    /// <summary>Wheel movement in this frame (positive: away from the user).</summary>
    public float scrollDelta { get; init; }

    /// <summary>A click (down and up) of the primary button at a point.</summary>
    public static InputSnapshot ClickAt(Vector2 point) => new()
    {
        mousePosition = point,
        mouseDown = new HashSet<int> { 0 },
        mouseUp = new HashSet<int> { 0 },
    };
}

/// <summary>The input of one frame loop's current frame.</summary>
public sealed class Input
{
    readonly FrameLoop loop;

    internal Input(FrameLoop loop) => this.loop = loop;

    InputSnapshot Now => loop.CurrentInput;

    public bool GetKeyDown(KeyCode key) => Now.keysDown.Contains(key);
    public bool GetKey(KeyCode key) => Now.keysHeld.Contains(key) || Now.keysDown.Contains(key);
    public bool GetKeyUp(KeyCode key) => Now.keysUp.Contains(key);
    /// <summary>The key presses of this frame in the order they happened, repeats included.</summary>
    public IReadOnlyList<KeyCode> presses => Now.presses;
    public bool anyKeyDown => Now.keysDown.Count > 0 || Now.mouseDown.Count > 0;
    public string inputString => Now.typed;
    /// <summary>Screen pixels, origin at the top-left corner, y down.</summary>
    public Vector2 mousePosition => Now.mousePosition;
    public bool GetMouseButtonDown(int button) => Now.mouseDown.Contains(button);
    public bool GetMouseButton(int button) => Now.mouseHeld.Contains(button) || Now.mouseDown.Contains(button);
    public bool GetMouseButtonUp(int button) => Now.mouseUp.Contains(button);
    public float mouseScrollDelta => Now.scrollDelta;
}
