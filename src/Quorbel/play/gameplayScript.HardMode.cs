using Quorbel.Play;

namespace Quorbel;

// Hard mode: in local play every letter revealed in the hole must be used by the next guesses. The
// given first letter, the marks of the accepted guesses and the letters the hints showed all count.
public sealed partial class gameplayScript
{
    /// <summary>Why hard mode refuses the entry, or null (hard mode off, an online tournament, or the entry keeps every revealed letter).</summary>
    string? HardModeFault() => DB.HardMode && !T.online ? Revealed.Of(wordToWin, T.guesses ?? [], T.hintsused ?? []).Fault(word) : null;
}
