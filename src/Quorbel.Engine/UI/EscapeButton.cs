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

/// <summary>
/// Marks a button as the main one of its panel (DONE, CLOSE, USE IT, CONTINUE): Enter clicks the
/// topmost such button a click can reach, unless a text field is being edited or Tab chose another.
/// </summary>
public sealed class MainButton : Component
{
    /// <summary>Marks the button's object and returns the button.</summary>
    public static Button On(Button button)
    {
        if (button.gameObject.GetComponent<MainButton>() is null) button.gameObject.AddComponent<MainButton>();
        return button;
    }
}

/// <summary>
/// Marks an object as a panel: while it is the topmost shown panel with usable controls, Tab and
/// Shift+Tab move only among its controls.
/// </summary>
public sealed class KeyPanel : Component
{
    /// <summary>Marks the object and returns it.</summary>
    public static GameObject On(GameObject panel)
    {
        if (panel.GetComponent<KeyPanel>() is null) panel.AddComponent<KeyPanel>();
        return panel;
    }
}
