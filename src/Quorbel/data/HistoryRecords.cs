namespace Quorbel;

/// <summary>A hole the player has finished, as the history lists it.</summary>
public sealed class PlayedHole
{
    /// <summary>When the hole was decided (local time).</summary>
    public DateTime date;
    /// <summary>The hidden word, upper case.</summary>
    public string? word;
    public int par;
    /// <summary>The strokes played: the winning one included, or par + 3 for a hole not found.</summary>
    public int strokes;
    /// <summary>Whether the word was found.</summary>
    public bool found;
    /// <summary>The round of the ladder or the online tournament's name.</summary>
    public string? tournament;
    /// <summary>The hole's number in its tournament.</summary>
    public int hole;
}

/// <summary>A tournament the player has finished, local or online, as the history lists it.</summary>
public sealed class FinishedTournament
{
    /// <summary>When its last hole was decided (local time).</summary>
    public DateTime date;
    /// <summary>The round of the ladder or the online tournament's name.</summary>
    public string? name;
    public bool online;
    /// <summary>The player's place at the end (1: first, shared or alone), as the game knew the board then.</summary>
    public int place;
    /// <summary>How many players the board held, the own one included.</summary>
    public int players;
    /// <summary>The player's final score against par.</summary>
    public int score;
    /// <summary>The tournament's holes.</summary>
    public int holes;
}
