using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel;

// The player's entry: the on-screen and physical keys, the keys' colours and the notice over the board.
public sealed partial class gameplayScript
{
    // ---- keys ----

    /// <summary>Takes a key of the on-screen keyboard: its presses come to <see cref="LetterClicked"/>, the marks colour it.</summary>
    public void AddKB(keyboardButtonScript kb)
    {
        kbs.Add(kb);
        kb.Pressed += LetterClicked;
    }

    keyboardButtonScript? KeyOf(string letter) => kbs.FirstOrDefault(k => k.Letter == letter);

    public void LetterClicked(string letter)
    {
        PressFeedback();
        if (decided || gss >= guesses.Count) return;
        var row = guesses[gss];
        switch (letter)
        {
            case PhysicalKeys.Back:
                if (word.Length > 0) word = word[..^1];
                break;
            case PhysicalKeys.Enter:
                Guess();
                return;
            default:
                if (word.Length >= wordLength) return;
                word += letter;
                row.SetLetters(word);
                row.Pop(word.Length - 1);
                return;
        }
        row.SetLetters(word);
    }

    // ---- key colours ----

    public void changeKeyboardKey(string letter, Color c)
    {
        var kb = KeyOf(letter);
        if (kb is null) return;
        if (GuessRules.ShouldSetKey(kb.color, c, gcolor, ycolor, xcolor)) kb.SetColor(c);
    }

    public void changeKeyboardRestart(string w)
    {
        for (int i = 0; i < w.Length; i++)
        {
            var kb = KeyOf(w[i].ToString());
            if (kb is null) continue;
            kb.SetColor(GuessRules.RestoreColor(w, i, wordToWin, gcolor, ycolor, xcolor));
        }
    }

    public void changeKeyboard() => changeKeyboardRestart(word);

    // ---- the physical keyboard and the notice ----

    protected override void Update()
    {
        if (notice is { activeSelf: true } && Time.time >= noticeUntil) notice.SetActive(false);
        if (DB.currentTourn is null) return; // on its way back to the menu
        if (ReportOutbox.Changes != unsentSeen) ShowUnsent();
        if (PhysicalKeys.ModifierHeld(Input)) return;

        if (tutPanel.activeSelf || gameOverPanel.activeSelf || hintPanel is { activeSelf: true } || leavePanel is { activeSelf: true }) return;
        // Escape in the hole is the back arrow (a panel's own Escape took it before it came here).
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Back();
            return;
        }
        foreach (var key in PhysicalKeys.Pressed(Input)) LetterClicked(key);
    }

    void ShowNotice(string message)
    {
        if (notice is null) return;
        if (notice.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.text = message;
        notice.SetActive(true);
        notice.GetComponent<Animation>()?.Play("panelin");
        noticeUntil = Time.time + NoticeSeconds;
    }
}
