using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Turns a frame's input snapshot into presses, drags and clicks on controls, keeps the focused
/// text field and sends it typed keys, and lets Escape click the topmost way out of a panel.
/// </summary>
internal sealed class InputDispatch(FrameLoop loop)
{
    public InputField? Focused { get; private set; }
    public double FocusTime { get; private set; }
    /// <summary>The control under a press that has not been released yet.</summary>
    public Selectable? Pressed { get; private set; }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        FocusTime = loop.Clock;
        loop.MarkChanged();
        if (old is not null && old.gameObject.isAlive) loop.Guard(old.RaiseEndEdit, "onEndEdit");
    }

    public void ClearFocusIf(InputField field)
    {
        if (Focused == field) { Focused = null; loop.MarkChanged(); }
    }

    public void ReleasePress() => Pressed = null;

    /// <summary>Drops the focus and the press when their objects were deactivated.</summary>
    public void ForgetObjects(HashSet<GameObject> objects)
    {
        if (Focused is { } f && objects.Contains(f.gameObject)) Focus(null);
        if (Pressed is not null && objects.Contains(Pressed.gameObject)) Pressed = null;
    }

    public void Reset()
    {
        Focused = null;
        Pressed = null;
    }

    /// <summary>The next half-second caret blink of the focused field; infinity without one.</summary>
    public double NextCaretBlink()
    {
        if (Focused is null) return double.PositiveInfinity;
        double since = loop.Clock - FocusTime;
        return FocusTime + (Math.Floor(since / 0.5) + 1) * 0.5;
    }

    /// <summary>
    /// The topmost active object under the point that catches clicks (an image or label that is a
    /// raycast target, or a control), skipping subtrees whose canvas group does not block raycasts;
    /// and the control that the click goes to: the first one on that object or its ancestors.
    /// </summary>
    public (GameObject? hit, Selectable? control) HitTest(Vector2 screenPoint)
    {
        GameObject? top = null;
        foreach (var root in loop.DrawRoots) Visit(root);
        if (top is null) return (null, null);
        for (var o = top; o is not null; o = o.parent)
            if (o.GetComponent<Selectable>() is { } s) return (top, s);
        return (top, null);

        void Visit(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            bool catches = o.GetComponent<Selectable>() is not null
                || o.GetComponent<Image>() is { raycastTarget: true }
                || o.GetComponent<Text>() is { raycastTarget: true };
            if (catches && o.rect.WorldRect.Contains(screenPoint)) top = o;
            foreach (var c in o.children) Visit(c);
        }
    }

    /// <summary>
    /// Activates a control as a completed click would: focus for fields, the click otherwise. Like a
    /// frame, the click is one step: what it writes to the preference store is one commit.
    /// </summary>
    public void Activate(Selectable control)
    {
        using var commit = PreferenceCommits.Hold();
        switch (control)
        {
            case InputField f: loop.Guard(f.ActivateInputField, "Focus"); break;
            default:
                if (Focused is not null) Focus(null);
                loop.Guard(control.Click, $"Click on '{control.gameObject.path}'");
                break;
        }
        loop.MarkChanged();
    }

    public void Apply(InputSnapshot input)
    {
        var p = input.mousePosition;
        if (input.mouseDown.Contains(0))
        {
            var (_, control) = HitTest(p);
            if (Focused is not null && control != Focused) Focus(null);
            Pressed = control is not null && control.IsInteractable() ? control : null;
            if (Pressed is not null)
            {
                var c = Pressed;
                loop.Guard(() => c.PointerDown(p), $"Press on '{c.gameObject.path}'");
                loop.MarkChanged();
            }
        }
        else if (Pressed is not null && input.mouseHeld.Contains(0))
        {
            var c = Pressed;
            loop.Guard(() => c.PointerDrag(p), $"Drag on '{c.gameObject.path}'");
        }
        if (input.mouseUp.Contains(0) && Pressed is not null)
        {
            var c = Pressed;
            Pressed = null;
            loop.MarkChanged();
            var (_, control) = HitTest(p);
            if (control == c && c.gameObject.activeInHierarchy && c.IsInteractable() && c is not InputField)
                loop.Guard(c.Click, $"Click on '{c.gameObject.path}'");
        }

        if (Focused is { } field && field.gameObject.activeInHierarchy && field.IsInteractable())
        {
            if (input.typed.Length > 0) loop.Guard(() => field.Type(input.typed), "Typing");
            if (input.keysDown.Contains(KeyCode.Backspace)) loop.Guard(field.Backspace, "Backspace");
            if (input.keysDown.Contains(KeyCode.Return) || input.keysDown.Contains(KeyCode.KeypadEnter) || input.keysDown.Contains(KeyCode.Escape))
                Focus(null);
        }
        else if (input.keysDown.Contains(KeyCode.Escape) && TopEscapeButton() is { } escape)
        {
            loop.Guard(escape.Click, $"Escape on '{escape.gameObject.path}'");
            loop.MarkChanged();
        }
    }

    /// <summary>The last-drawn (so topmost) usable button marked with <see cref="EscapeButton"/>.</summary>
    public Button? TopEscapeButton()
    {
        Button? top = null;
        foreach (var root in loop.DrawRoots) Visit(root);
        return top;

        void Visit(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            if (o.GetComponent<EscapeButton>() is not null && o.GetComponent<Button>() is { } b && b.IsInteractable()) top = b;
            foreach (var c in o.children) Visit(c);
        }
    }
}
