using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The question before the first online join of a player who kept the default name: a name of their
/// own tells them apart from the others on a board. SAVE (or Enter) keeps the typed name, SKIP (or
/// Escape) keeps the default; either way the join goes on and the question is not asked again.
/// </summary>
public sealed class nameQuestionScript : Behaviour
{
    public const string Heading = "YOUR NAME";
    public const string Why = "Other players see this name on the boards.";

    public GameObject panel = null!;
    public InputField field = null!;

    /// <summary>The join that waits for the answer; null while the question is not shown.</summary>
    Action? then;

    /// <summary>
    /// Asks for a name when the question is due, and runs <paramref name="join"/> once it is answered;
    /// false when it is not due (the caller goes on at once).
    /// </summary>
    public bool AskBefore(Action join)
    {
        if (!DB.NameQuestionDue()) return false;
        then = join;
        field.text = "";
        panel.SetActive(true);
        field.ActivateInputField(); // the player came to type
        return true;
    }

    /// <summary>SAVE: the typed name, checked as the profile builder checks it (a blank one keeps the default).</summary>
    public void Save() => Answer(field.text);

    /// <summary>SKIP: the default name stays.</summary>
    public void Skip() => Answer(null);

    void Answer(string? typed)
    {
        if (then is not { } join) return; // an answer that came twice (Enter in the field and on the panel)
        then = null;
        panel.SetActive(false);
        field.text = "";
        DB.AnswerNameQuestion(typed);
        join();
    }
}
