using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop.Tests.Host;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Q, KeyCode.Q)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.Backspace, KeyCode.Backspace)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.PrintScreen, KeyCode.Print)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.RightShift, KeyCode.RightShift)]
    [InlineData(KeyboardKey.Apostrophe, KeyCode.None)]
    public void Physical_keys_map_to_the_engine_codes(KeyboardKey key, KeyCode code) => Assert.Equal(code, KeyMap.ToKeyCode(key));

    public static TheoryData<KeyCode[], string, bool, bool, KeyCode[], string> Frames => new()
    {
        // pressed keys, characters, Ctrl held, Alt held -> keys kept, text kept
        { [KeyCode.H], "h", false, false, [KeyCode.H], "h" },
        { [KeyCode.LeftShift, KeyCode.H], "H", false, false, [KeyCode.LeftShift, KeyCode.H], "H" },
        { [KeyCode.LeftControl, KeyCode.A], "a", true, false, [KeyCode.LeftControl, KeyCode.A], "" }, // Ctrl+A arrives, to select all; no letter typed
        { [KeyCode.C], "c", true, false, [KeyCode.C], "" },                         // Ctrl+C types nothing
        { [KeyCode.C], "c", false, true, [], "" },                                  // nor does Alt+C, nor is it a key
        { [KeyCode.Alpha1], "1", false, true, [], "" },
        { [KeyCode.Return], "", true, false, [KeyCode.Return], "" },                // Enter still counts
        { [], "hhh", false, false, [], "" },                                        // auto-repeat of a held key
        { [KeyCode.A, KeyCode.B], "abbb", false, false, [KeyCode.A, KeyCode.B], "ab" },
        { [KeyCode.None], "é", false, false, [], "é" },                             // a key the game does not map
        { [KeyCode.Backspace], "\b", false, false, [KeyCode.Backspace], "" },       // control characters are no text
        { [KeyCode.E, KeyCode.E, KeyCode.R, KeyCode.I, KeyCode.E], "eerie", false, false,   // fast typing: every press, in order
          [KeyCode.E, KeyCode.E, KeyCode.R, KeyCode.I, KeyCode.E], "eerie" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Shortcuts_and_repeats_do_not_type(KeyCode[] pressed, string chars, bool ctrl, bool alt, KeyCode[] keys, string typed)
    {
        var (k, t) = KeyFilter.Apply(pressed, chars.EnumerateRunes().Select(r => r.Value), ctrl, alt);
        Assert.Equal(keys, k);
        Assert.Equal(typed, t);
    }
    public static TheoryData<KeyCode[], KeyCode[], KeyCode[], KeyCode[]> HeldFrames => new()
    {
        // pressed since the last poll, down at this poll, down at the last poll -> held in the frame
        { [KeyCode.LeftControl, KeyCode.Q], [], [], [KeyCode.LeftControl] },         // a quick Ctrl+Q, all up again by a slow frame's poll
        { [KeyCode.Q], [KeyCode.Q], [KeyCode.LeftControl], [KeyCode.Q, KeyCode.LeftControl] }, // Ctrl's release came in Q's frame
        { [KeyCode.Q], [KeyCode.RightControl], [KeyCode.RightControl], [KeyCode.RightControl] },
        { [KeyCode.LeftShift, KeyCode.LeftAlt], [KeyCode.A], [], [KeyCode.LeftShift, KeyCode.LeftAlt, KeyCode.A] },
        { [KeyCode.A], [], [], [] },                                                   // a letter tapped is pressed, not held
        { [], [], [KeyCode.A, KeyCode.LeftShift], [KeyCode.LeftShift] },               // a letter let go is up, a modifier a frame later
    };

    [Theory]
    [MemberData(nameof(HeldFrames))]
    public void A_modifier_down_at_any_time_since_the_last_poll_is_held_in_the_frame(KeyCode[] pressed, KeyCode[] down, KeyCode[] downBefore, KeyCode[] held) =>
        Assert.Equal(held.Order(), KeyMap.HeldInFrame(pressed, down, downBefore).Order());

    [Theory]
    [InlineData(null, "")]
    [InlineData("Wilhelmina", "Wilhelmina")]
    [InlineData("  http://h/?tourney=7 \n", "http://h/?tourney=7")]
    [InlineData("Join my Quorbel Tournament!\nhttp://h/?tourney=7", "http://h/?tourney=7")] // an invitation copied whole
    [InlineData("\r\n  \nfirst\r\nsecond", "first")]
    public void A_paste_types_one_line_the_link_when_there_is_one(string? clipboard, string typed) =>
        Assert.Equal(typed, Paste.Line(clipboard));

    [Theory]
    [InlineData(true, false, false, true)]   // Ctrl+V
    [InlineData(false, false, false, false)] // a plain V is a letter
    [InlineData(false, true, true, true)]    // Shift+Insert
    [InlineData(false, false, true, false)]
    public void Ctrl_V_and_Shift_Insert_paste(bool ctrl, bool shift, bool insert, bool paste) =>
        Assert.Equal(paste, Paste.Asked([KeyCode.V], ctrl, shift, insert));
}
