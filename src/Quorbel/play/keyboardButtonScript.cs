using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>One key of the on-screen keyboard: forwards its letter and shows the colour the marks give it.</summary>
public sealed class keyboardButtonScript : Behaviour
{
    public string Letter = "";
    public gameplayScript gps = null!;
    public Text ltext = null!;
    /// <summary>The key's current colour: its state for the colouring rules. The neutral colour at start.</summary>
    public Color color;
    /// <summary>The key's background picture.</summary>
    public Image background = null!;

    protected override void Start()
    {
        Letter = ltext.text;
        gps.AddKB(this);
    }

    public void LetterClicked() => gps.LetterClicked(Letter);

    public void SetColor(Color c)
    {
        color = c;
        background.color = c;
        ltext.color = Theme.InkOn(c); // white, or slate where white would not read
        ltext.outline = true;
    }
}
