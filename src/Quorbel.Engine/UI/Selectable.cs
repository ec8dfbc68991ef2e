using System.Numerics;

namespace Quorbel.Engine;

/// <summary>A control that reacts to the pointer.</summary>
public abstract class Selectable : Component
{
    bool canInteract = true;

    /// <summary>Whether Tab stops at this control (keys that stand for typed letters do not).</summary>
    public bool tabStop { get; set; } = true;

    public bool interactable { get => canInteract; set => Set(ref canInteract, value); }

    /// <summary>Interactable itself and not inside a non-interactable <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable() => canInteract && CanvasGroup.AllowsInteraction(gameObject);

    internal virtual void PointerDown(Vector2 screen) { }
    internal virtual void PointerDrag(Vector2 screen) { }
    /// <summary>The pointer went down and up again over this control.</summary>
    internal virtual void Click() { }

    // Clicks reach a control through its loop's widgets.
    internal override void JoinedLoop(FrameLoop loop) => _ = loop.Widgets;
}

public sealed class Button : Selectable
{
    public Event onClick { get; } = new();
    internal override void Click() => onClick.Invoke();
}

/// <summary>An on/off switch; clicking flips it.</summary>
public sealed class Toggle : Selectable
{
    bool on;
    Image? check;

    public Event<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        if (!Set(ref on, value)) return;
        ShowGraphic();
    }

    /// <summary>The check mark, shown only while the toggle is on.</summary>
    public Image? graphic
    {
        get => check;
        set { check = value; ShowGraphic(); }
    }

    void ShowGraphic() => check?.gameObject.SetActive(on);

    internal override void Click() => isOn = !isOn;
}
