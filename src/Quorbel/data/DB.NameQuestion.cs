namespace Quorbel;

// Whether the player has been asked for a name before an online join. It lives in the store only
// (read where it is needed), like the how-to flag beside it.
public static partial class DB
{
    /// <summary>1 once the player has answered the name question (saved a name or skipped it).</summary>
    public const string NameAskedKey = "nameasked";

    /// <summary>The name a new player has until they choose one.</summary>
    public const string DefaultName = "PLAYER";

    /// <summary>
    /// Whether an online join asks for a name first: the player still has the default name and has
    /// not answered the question before.
    /// </summary>
    public static bool NameQuestionDue() => ReadInt(NameAskedKey, 0) < 1 && me?.playerName == DefaultName;

    /// <summary>
    /// Records the answer: a name that can be shown (as the profile builder keeps it) becomes the own
    /// player's name, a blank one keeps the old; the question is not asked again. One save holds both.
    /// </summary>
    public static void AnswerNameQuestion(string? typed)
    {
        var name = ShownNames.Clean(typed);
        if (me is not null && name.Length > 0) me.playerName = name;
        Prefs.SetInt(NameAskedKey, 1);
        if (me is not null) Saveme();
        else Prefs.Save();
    }
}
