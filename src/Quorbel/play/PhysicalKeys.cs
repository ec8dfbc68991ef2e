using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The physical keyboard in the play scene: its letters, Backspace and Enter stand for the board's
/// keys; a press with Control or Alt held is a shortcut of the window, not a letter.
/// </summary>
public static class PhysicalKeys
{
    /// <summary>The board keys that are no letter.</summary>
    public const string Back = "BACK", Enter = "ENTER";

    /// <summary>Whether Control or Alt is held, so that this frame's presses are no typing.</summary>
    public static bool ModifierHeld(Input input) =>
        input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) ||
        input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);

    /// <summary>The board key a physical key stands for ("A" to "Z", <see cref="Back"/>, <see cref="Enter"/>), or null.</summary>
    public static string? BoardKey(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        KeyCode.Backspace => Back,
        KeyCode.Return or KeyCode.KeypadEnter => Enter,
        _ => null,
    };

    /// <summary>This frame's presses as board keys, in the order they were made (fast typing puts several in one frame).</summary>
    public static IEnumerable<string> Pressed(Input input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in input.presses)
            if (BoardKey(key) is { } boardKey) yield return boardKey;
    }
}
