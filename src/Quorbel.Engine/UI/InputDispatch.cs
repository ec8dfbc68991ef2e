using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Turns a frame's input snapshot into presses, drags and clicks on controls, keeps the focused
/// text field and sends it typed keys, and gives the keyboard the panel on top: Escape clicks its
/// way out, Enter its main button, Tab and Shift+Tab move a focus through its controls and Space or
/// Enter presses the focused one. A key used so is taken out of the frame's input, so no script
/// reads it a second time.
/// </summary>
internal sealed class InputDispatch(FrameLoop loop)
{
    public InputField? Focused { get; private set; }
    public double FocusTime { get; private set; }
    /// <summary>The control under a press that has not been released yet.</summary>
    public Selectable? Pressed { get; private set; }
    /// <summary>The control Tab moved to (drawn with a focus ring), or null.</summary>
    public Selectable? KeyFocus { get; private set; }

    public void Focus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        old?.Unselect();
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
    public void ForgetObjects(IReadOnlySet<GameObject> objects)
    {
        if (Focused is { } f && objects.Contains(f.gameObject)) Focus(null);
        if (Pressed is not null && objects.Contains(Pressed.gameObject)) Pressed = null;
        if (KeyFocus is not null && objects.Contains(KeyFocus.gameObject)) SetKeyFocus(null);
    }

    public void Reset()
    {
        Focused = null;
        Pressed = null;
        KeyFocus = null;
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

    /// <summary>Applies the frame's input; returns it without the keys the panels used.</summary>
    public InputSnapshot Apply(InputSnapshot input)
    {
        var p = input.mousePosition;
        if (input.mouseDown.Contains(0))
        {
            SetKeyFocus(null); // a hand on the mouse: the keyboard's focus goes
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
        if (KeyFocus is { } kept && !Reaches(kept)) SetKeyFocus(null); // its panel closed or another covers it

        var keys = input.keysDown;
        bool enter = keys.Contains(KeyCode.Return) || keys.Contains(KeyCode.KeypadEnter);
        bool ctrl = Held(input, KeyCode.LeftControl) || Held(input, KeyCode.RightControl);
        if (keys.Contains(KeyCode.Tab) && !ctrl)
        {
            MoveKeyFocus(Held(input, KeyCode.LeftShift) || Held(input, KeyCode.RightShift) ? -1 : 1);
            return Without(input, KeyCode.Tab);
        }
        if (Focused is { } field && field.gameObject.activeInHierarchy && field.IsInteractable())
        {
            if (ctrl && keys.Contains(KeyCode.A)) field.SelectAll();
            else if (input.typed.Length > 0) loop.Guard(() => field.Type(input.typed), "Typing");
            if (keys.Contains(KeyCode.Backspace)) loop.Guard(field.Backspace, "Backspace");
            if (enter) Focus(null);
            if (!keys.Contains(KeyCode.Escape)) return input;
            Focus(null); // Escape ends the edit and goes on to close what the field stands on
        }
        if (keys.Contains(KeyCode.Escape) && TopEscapeButton() is { } escape)
        {
            Press(escape, "Escape");
            return Without(input, KeyCode.Escape);
        }
        if ((enter || keys.Contains(KeyCode.Space)) && KeyFocus is { } focused)
        {
            Activate(focused);
            return Without(input, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space);
        }
        if (enter && TopMainButton() is { } main)
        {
            Press(main, "Enter");
            return Without(input, KeyCode.Return, KeyCode.KeypadEnter);
        }
        return input;
    }

    static bool Held(InputSnapshot input, KeyCode key) => input.keysHeld.Contains(key) || input.keysDown.Contains(key);

    void Press(Button button, string key)
    {
        loop.Guard(button.Click, $"{key} on '{button.gameObject.path}'");
        loop.MarkChanged();
    }

    void SetKeyFocus(Selectable? control)
    {
        if (KeyFocus == control) return;
        KeyFocus = control;
        loop.MarkChanged();
    }

    /// <summary>Whether a click on the control's centre would reach it (shown, usable, nothing over it).</summary>
    bool Reaches(Selectable control)
    {
        if (!control.gameObject.activeInHierarchy || !control.IsInteractable()) return false;
        var r = SceneLayout.WorldRect(control.gameObject);
        return HitTest(new Vector2(r.x + r.width / 2, r.y + r.height / 2)).control == control;
    }

    /// <summary>
    /// The controls Tab goes through, in reading order: those a click can reach now, inside the
    /// topmost shown <see cref="KeyPanel"/> that has any (on the whole screen when none has).
    /// </summary>
    public List<Selectable> TabOrder()
    {
        var all = new List<Selectable>();
        List<Selectable>? onTop = null;
        foreach (var root in loop.DrawRoots) Visit(root, null);
        var found = onTop ?? all;
        return [.. found.OrderBy(c => MathF.Round(SceneLayout.WorldRect(c.gameObject).center.Y / 24)).ThenBy(c => SceneLayout.WorldRect(c.gameObject).x)];

        void Visit(GameObject o, List<Selectable>? panel)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            bool isPanel = o.GetComponent<KeyPanel>() is not null;
            if (isPanel) panel = [];
            var before = onTop;
            if (o.GetComponent<Selectable>() is { tabStop: true } s && Reaches(s))
            {
                all.Add(s);
                panel?.Add(s);
            }
            foreach (var c in o.children) Visit(c, panel);
            // A panel drawn later lies over the ones before it, and one inside it over it.
            if (isPanel && panel is { Count: > 0 } && ReferenceEquals(onTop, before)) onTop = panel;
        }
    }

    /// <summary>Moves the keyboard's focus to the next (or, backwards, previous) control of the panel on top; a field so reached takes the typing.</summary>
    void MoveKeyFocus(int step)
    {
        var order = TabOrder();
        if (order.Count == 0) { SetKeyFocus(null); return; }
        int at = KeyFocus is { } k ? order.IndexOf(k) : -1;
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
        var control = order[next];
        SetKeyFocus(control);
        if (control is InputField f) loop.Guard(f.ActivateInputField, "Focus");
        else if (Focused is not null) Focus(null);
    }

    /// <summary>The input as if the keys had not gone down (they were used by a panel).</summary>
    static InputSnapshot Without(InputSnapshot input, params KeyCode[] used) => new()
    {
        mousePosition = input.mousePosition, mouseDown = input.mouseDown, mouseHeld = input.mouseHeld, mouseUp = input.mouseUp,
        keysDown = input.keysDown.Where(k => !used.Contains(k)).ToHashSet(),
        presses = [.. input.presses.Where(k => !used.Contains(k))],
        keysHeld = input.keysHeld, keysUp = input.keysUp, typed = used.Contains(KeyCode.Space) ? input.typed.Replace(" ", "") : input.typed,
        scrollDelta = input.scrollDelta,
    };

    /// <summary>The last-drawn (so topmost) usable button marked with <see cref="MainButton"/> that a click can reach.</summary>
    public Button? TopMainButton()
    {
        Button? top = null;
        foreach (var root in loop.DrawRoots) Visit(root);
        return top is not null && Reaches(top) ? top : null;

        void Visit(GameObject o)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return;
            if (o.GetComponent<MainButton>() is not null && o.GetComponent<Button>() is { } b && b.IsInteractable()) top = b;
            foreach (var c in o.children) Visit(c);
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
