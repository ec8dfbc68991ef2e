using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>One key of the on-screen keyboard: reports its letter when pressed and shows the colour the marks give it.</summary>
public sealed class keyboardButtonScript : Behaviour
{
    /// <summary>The key's letter ("A" to "Z", "BACK", "ENTER"), given when the keyboard is built.</summary>
    public string Letter = "";
    public Text ltext = null!;
    /// <summary>The key's current colour: its state for the colouring rules. The neutral colour at start.</summary>
    public Color color;
    /// <summary>The key's background picture.</summary>
    public Image background = null!;

    /// <summary>Raised with the key's letter each time it is pressed.</summary>
    public event Action<string>? Pressed;

    public void LetterClicked() => Pressed?.Invoke(Letter);

    public void SetColor(Color c)
    {
        color = c;
        background.color = c;
        ltext.color = Theme.InkOn(c); // white, or slate where white would not read
        ltext.outline = true;
    }
}
