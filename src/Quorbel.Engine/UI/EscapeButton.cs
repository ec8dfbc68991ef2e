namespace Quorbel.Engine;

/// <summary>
/// Marks a button as the way out of what it stands on (a panel's close, cancel or back): the Escape key
/// clicks the topmost such button on screen, unless a text field is being edited.
/// </summary>
public sealed class EscapeButton : Component
{
    /// <summary>Marks the button's object and returns the button.</summary>
    public static Button On(Button button)
    {
        if (button.gameObject.GetComponent<EscapeButton>() is null) button.gameObject.AddComponent<EscapeButton>();
        return button;
    }
}
