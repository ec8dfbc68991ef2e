/*
 * Drives the widgets through a headless host and checks placement, click routing, text entry,
 * layout, clips and sound. Loading the scene in the constructor runs the builder that sets the
 * canvas, so each test can add boxes to it at once. Clicks at a point, typed text and keys take
 * effect at the following Step, while host.Click finds a control by name and acts immediately.
 * Boxes are sized in reference pixels with y up from the centre; world rectangles and mouse
 * positions are in screen pixels with y down, at half that scale.
 */
using System.Numerics;
using Quorbel.Engine.Testing;

namespace Quorbel.Engine.Tests;

public sealed class WidgetTests : IDisposable
{
    readonly HeadlessHost host = new(width: 540, height: 960); // canvas factor 0.5
    /// <summary>
    /// Names of the clicked buttons in click order; xUnit builds a new instance, and so a new list,
    /// for each case.
    /// </summary>
    readonly List<string> clicks = [];
    GameObject canvas = null!;

    public WidgetTests()
    {
        host.Stage.Register("widgets", scene => canvas = Scenes.Canvas(scene));
        host.LoadScene("widgets");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void World_rect_follows_anchors_pivot_scale_and_the_canvas_factor()
    {
        var box = Scenes.Box("Box", canvas, 100, 50, 200, 100);
        // Canvas is 1080 x 1920 reference pixels; centre (540, 960) + (100, 50) is the pivot.
        Assert.Equal(new Rect(270, 430, 100, 50), box.rect.WorldRect);

        var panel = Scenes.Box("Panel", canvas, 0, 0, 400, 400);
        panel.rect.localScale = new Vector2(0.5f, 0.5f);
        var corner = new GameObject("Corner", panel);
        corner.rect.SetAnchored(new(1, 1), Vector2.Zero, new(100, 100), pivotPoint: new(1, 1));
        // Unscaled, the corner spans x 640..740, y (up) 1060..1160; the panel's scale about its centre
        // (540, 960) brings it to 590..640, 1010..1060, which the canvas factor halves.
        Assert.Equal(new Rect(295, 430, 25, 25), corner.rect.WorldRect);

        var fill = new GameObject("Fill", box);
        fill.rect.SetFill();
        Assert.Equal(box.rect.WorldRect, fill.rect.WorldRect);
    }

    [Fact]
    public void Local_position_is_relative_to_the_parents_pivot()
    {
        var panel = Scenes.Box("Panel", canvas, 0, 0, 400, 200);
        var child = new GameObject("Child", panel);
        // Anchored to the parent's lower left corner, which lies half the panel's size from its
        // central pivot: (-400 / 2, -200 / 2) = (-200, -100).
        child.rect.SetAnchored(new(0, 0), Vector2.Zero, new(10, 10));
        Assert.Equal(new Vector2(-200, -100), child.rect.localPosition);
        // Writing the local position must move the anchored one along, which counts from the
        // corner: -143 + 200 = 57 and -20 + 100 = 80.
        child.rect.localPosition = new Vector2(-143, -20);
        Assert.Equal(new Vector2(57, 80), child.rect.anchoredPosition);
    }

    public enum Cover { None, Inactive, NotBlockingGroup, ImagePanel, LabelOnTop, Disabled }

    [Theory]
    [InlineData(Cover.None, "Top")]
    [InlineData(Cover.Inactive, "Bottom")]
    [InlineData(Cover.NotBlockingGroup, "Bottom")]
    [InlineData(Cover.ImagePanel, "")]
    [InlineData(Cover.LabelOnTop, "Top")]
    [InlineData(Cover.Disabled, "")]
    public void Click_goes_to_the_topmost_active_raycast_target(Cover cover, string expected)
    {
        // Bottom is the larger and is made first, so Top covers its centre and a click there
        // reaches Bottom only when Top lets it through.
        Scenes.ButtonAt("Bottom", canvas, 0, 0, 300, 300, clicks);
        var top = Scenes.ButtonAt("Top", canvas, 0, 0, 200, 200, clicks);
        switch (cover)
        {
            case Cover.Inactive: top.gameObject.SetActive(false); break;
            case Cover.NotBlockingGroup: top.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // The veil covers the whole canvas and has no click handler, yet it takes the hit, so
            // neither button is clicked.
            case Cover.ImagePanel: Scenes.Box("Veil", canvas, 0, 0, 1080, 1920).AddComponent<Image>(); break;
            case Cover.LabelOnTop:
                var label = new GameObject("Label", top.gameObject);
                label.rect.SetFill();
                // The label is the topmost target, but it is a child of the button, so its hit
                // counts as a click on Top.
                label.AddComponent<Text>().raycastTarget = true;
                break;
            // A disabled button still blocks what lies behind it: the click is lost and does not
            // fall through to Bottom.
            case Cover.Disabled: top.interactable = false; break;
        }
        // What a key that presses the button asks first: would a click on its centre reach it?
        Assert.Equal(expected == "Top", Input.ClickReaches(top));
        host.ClickAt(new Vector2(270, 480)); // the centre of the screen
        host.Step();
        // Joining the names checks the count as well: a click that reached both buttons would give
        // two names in one string.
        Assert.Equal(expected, string.Concat(clicks));
    }

    [Fact]
    public void Click_outside_every_control_does_nothing_and_a_click_needs_press_and_release_on_it()
    {
        Scenes.ButtonAt("B", canvas, 0, 0, 200, 200, clicks);
        // The button covers x 220..320 and y 430..530 on the screen, so this corner point misses
        // it.
        host.ClickAt(new Vector2(10, 10));
        host.Step();
        Assert.Empty(clicks);

        // Steps the engine with hand-made snapshots, so that press and release fall in different
        // frames and at different places. PressedObject carries the press from one frame to the
        // next; the release clears it whether or not it makes a click.
        host.Engine.Step(0.016f, new InputSnapshot { mousePosition = new(270, 480), mouseDown = new HashSet<int> { 0 } });
        Assert.Equal("B", host.Engine.PressedObject?.name);
        host.Engine.Step(0.016f, new InputSnapshot { mousePosition = new(10, 10), mouseUp = new HashSet<int> { 0 } });
        Assert.Empty(clicks); // released elsewhere
        Assert.Null(host.Engine.PressedObject);
    }

    [Fact]
    public void Host_click_reports_missing_inactive_and_disabled_controls()
    {
        var b = Scenes.ButtonAt("Go", canvas, 0, 0, 10, 10, clicks);
        Scenes.Box("Plain", canvas, 0, 0, 10, 10);
        // A full path finds the control, and so does the bare name used further down.
        host.Click("Canvas/Go");
        Assert.Equal(["Go"], clicks);

        Assert.Contains("No object", Assert.Throws<InvalidOperationException>(() => host.Click("Nope")).Message);
        Assert.Contains("no Button", Assert.Throws<InvalidOperationException>(() => host.Click("Plain")).Message);
        b.interactable = false;
        Assert.Contains("not interactable", Assert.Throws<InvalidOperationException>(() => host.Click("Go")).Message);
        // Enabled again so that being inactive is the only reason left for the next refusal. The
        // message also shows that an inactive object is still found by name.
        b.interactable = true;
        b.gameObject.SetActive(false);
        Assert.Contains("inactive", Assert.Throws<InvalidOperationException>(() => host.Click("Go")).Message);
    }

    [Fact]
    public void Toggle_click_flips_and_notifies_only_on_change()
    {
        var o = Scenes.Box("Sound", canvas, 0, 0, 100, 100);
        var t = o.AddComponent<Toggle>();
        var check = new GameObject("Check", o).AddComponent<Image>();
        t.graphic = check;
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);
        // Of the four changes tried, two notify. The first click turns the toggle on; setting isOn
        // to true again changes nothing; SetIsOnWithoutNotify turns it off silently; the second
        // click turns it on again. Hence two times true, and the check mark's object ends active.
        host.Click("Sound");
        t.isOn = true;
        t.SetIsOnWithoutNotify(false);
        host.Click("Sound");
        Assert.Equal([true, true], seen);
        Assert.True(check.gameObject.activeSelf);
    }

    /// <summary>
    /// A limit of 0 means no limit, while 3 cuts "abcdef" to "abc". An integer field takes a minus
    /// only as its first character: "-12a3-4" loses the letter and the second minus, and "7-" keeps
    /// just the 7.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Hello 5!", "Hello 5!")]
    [InlineData(ContentType.Standard, 3, "abcdef", "abc")]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 0, "7-", "7")]
    [InlineData(ContentType.IntegerNumber, 2, "123", "12")]
    public void Input_field_keeps_only_accepted_characters(ContentType type, int limit, string typed, string expected)
    {
        var field = Scenes.Box("Field", canvas, 0, 0, 400, 100).AddComponent<InputField>();
        field.contentType = type;
        field.characterLimit = limit;
        // The field must have the focus before text is typed, so the click gets a step of its own.
        host.ClickAt(new Vector2(270, 480));
        host.Step();
        Assert.True(field.isFocused);
        host.TypeText(typed);
        host.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void Escape_clicks_the_topmost_marked_button_and_ends_an_edit_on_the_way()
    {
        // Makes a button that records its name and is marked as one the Escape key may press. The
        // listener closes nothing, so a panel stays open until the test hides it.
        Button Marked(string name, GameObject parent)
        {
            var b = Scenes.Box(name, parent, 0, 0, 200, 100).AddComponent<Button>();
            b.onClick.AddListener(() => clicks.Add(name));
            return EscapeButton.On(b);
        }
        var under = Scenes.Box("Under", canvas, 0, 0, 800, 800);
        Marked("UnderClose", under);
        // Made after Under and so in front of it: its button is the one Escape picks while both
        // panels are active.
        var over = Scenes.Box("Over", canvas, 0, 0, 600, 600);
        Marked("OverClose", over);
        var field = Scenes.Box("Field", over, 0, 200, 400, 100).AddComponent<InputField>();

        void Escape() { host.PressKey(KeyCode.Escape); host.Step(); }
        Escape();
        // Focuses the field, so the next Escape meets an edit in progress; it must end that edit
        // and still click OverClose, which gives the second entry of that name.
        host.Click("Field");
        Escape(); // ends the edit and closes what the field stands on
        Assert.False(field.isFocused);
        // Hiding the panel takes its marked button off the screen too, which leaves UnderClose as
        // the topmost for the next press.
        over.SetActive(false);
        Escape();
        under.SetActive(false);
        Escape(); // nothing marked is on screen: nothing happens

        Assert.Equal(["OverClose", "OverClose", "UnderClose"], clicks);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Input_field_backspace_and_enter_end_the_edit()
    {
        var field = Scenes.Box("Field", canvas, 0, 0, 400, 100).AddComponent<InputField>();
        var label = new GameObject("Label", field.gameObject).AddComponent<Text>();
        field.textComponent = label;
        var ended = new List<string>();
        var changes = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        field.onValueChanged.AddListener(changes.Add);
        host.Click("Field");
        host.TypeText("12");
        host.Step();
        host.PressKey(KeyCode.Backspace);
        host.Step();
        host.PressKey(KeyCode.Return);
        host.Step();
        Assert.Equal("1", field.text);
        Assert.Equal("1", label.text);
        // Changes are reported per step and not per character: "12" arrives whole, then the
        // backspace leaves "1". Return adds no change and only reports the final text to
        // onEndEdit.
        Assert.Equal(["12", "1"], changes);
        Assert.Equal(["1"], ended);
        Assert.False(field.isFocused);

        host.TypeText("9"); // no longer focused
        host.Step();
        Assert.Equal("1", field.text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_the_edit()
    {
        var field = Scenes.Box("Field", canvas, 0, 0, 400, 100).AddComponent<InputField>();
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        host.Click("Field");
        // The field covers x 170..370 and y 455..505 on the screen, so this point lies outside it.
        // Ending the edit reports the text as it stands, here still empty as nothing was typed.
        host.ClickAt(new Vector2(5, 5));
        host.Step();
        Assert.False(field.isFocused);
        Assert.Equal([""], ended);
    }

    [Fact]
    public void Colour_picker_writes_its_colour_text_into_the_target_field()
    {
        var field = Scenes.Box("ColorText", canvas, 0, 300, 400, 100).AddComponent<InputField>();
        var picker = Scenes.Box("Picker", canvas, 0, 0, 500, 400).AddComponent<ColorPicker>();
        picker.target = field;

        picker.color = new Color(1, 0, 0);
        Assert.Equal("#FF0000", field.text);
        // Hue runs from 0 to 1, so a third is pure green. Halving the value then gives 0.5 x 255 =
        // 127.5, which rounds up to 128, hexadecimal 80.
        picker.SetHue(1f / 3);
        Assert.Equal("#00FF00", field.text);
        picker.SetSaturationValue(1, 0.5f);
        Assert.Equal("#008000", field.text);

        field.text = "#6aa84f"; // typed by the user: moving the picker must not rewrite it
        // The lower case shows who wrote last: the picker writes upper case, so a write back into
        // the field would turn the text into "#6AA84F". Text it can't read returns false and
        // leaves the colour as it was.
        Assert.True(picker.SetFromText(field.text));
        Assert.Equal("#6aa84f", field.text);
        Assert.Equal("#6AA84F", picker.color.ToHtmlRGB());
        Assert.False(picker.SetFromText("not a colour"));
        Assert.Equal("#6AA84F", picker.color.ToHtmlRGB());
    }

    [Fact]
    public void Colour_picker_follows_presses_on_its_square_and_strip()
    {
        var field = Scenes.Box("ColorText", canvas, 0, 300, 400, 100).AddComponent<InputField>();
        var picker = Scenes.Box("Picker", canvas, 0, 0, 500, 400).AddComponent<ColorPicker>();
        picker.target = field;
        picker.color = new Color(1, 0, 0);
        // Takes the two areas from the picker's own split, so the presses below follow the layout
        // if its proportions change.
        ColorPicker.SplitAreas(picker.rect.WorldRect, out var square, out var strip);

        // The strip runs from hue 0 at its top to 1 at its bottom, as screen y grows downwards.
        host.ClickAt(new Vector2(strip.center.X, strip.yMin + strip.height * 2 / 3)); // hue 2/3: blue
        host.Step();
        Assert.Equal("#0000FF", field.text);
        // The upper left corner of the square has saturation 0 and value 1, which is white
        // whatever the hue.
        host.ClickAt(new Vector2(square.xMin, square.yMin)); // no saturation, full value
        host.Step();
        Assert.Equal("#FFFFFF", field.text);
    }

    [Theory]
    [InlineData(0f, 100f, false, 150f, 100f)]
    [InlineData(0f, 100f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        var s = Scenes.Box("S", canvas, 0, 0, 100, 10).AddComponent<Slider>();
        // Limits and rounding are set before the value, so they apply to it: 150 comes back as
        // 100, -3 as 0, and 4.6 as 5 when only whole numbers are allowed.
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.value = set;
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Layout_group_stacks_active_children_from_the_top()
    {
        var list = Scenes.Box("List", canvas, 0, 0, 400, 1000);
        var g = list.AddComponent<LayoutGroup>();
        g.kind = LayoutKind.Vertical;
        g.spacing = 10;
        g.padding = new Padding(20, 20, 30, 0);
        var a = Scenes.Box("A", list, 0, 0, 100, 50);
        var hidden = Scenes.Box("Hidden", list, 0, 0, 100, 50);
        // An inactive child must take neither a slot nor a gap, so B follows A directly.
        hidden.SetActive(false);
        var b = Scenes.Box("B", list, 0, 0, 100, 80);
        host.Step();

        var top = list.rect.WorldRect;
        // Halved by the canvas factor, the left padding of 20 gives 10 and the top padding of 30
        // gives 15. B then starts below A's 25 and the spacing of 5. Both keep their own sizes.
        Assert.Equal(new Rect(top.x + 10, top.y + 15, 50, 25), a.rect.WorldRect);
        Assert.Equal(new Rect(top.x + 10, top.y + 15 + 25 + 5, 50, 40), b.rect.WorldRect);
    }

    [Fact]
    public void Grid_fills_rows_left_to_right()
    {
        // Three columns need 3 x 100 + 2 x 10 = 320 and fit into 330; a fourth would need 430, so
        // C3 starts the second row at y 110.
        var grid = Scenes.Box("Grid", canvas, 0, 0, 330, 1000);
        var g = grid.AddComponent<LayoutGroup>();
        g.kind = LayoutKind.Grid;
        g.cellSize = new Vector2(100, 100);
        g.spacing = 10;
        var cells = Enumerable.Range(0, 4).Select(i => Scenes.Box($"C{i}", grid, 0, 0, 1, 1)).ToList();
        // Lays the grid out at once, with no frame step. The boxes' own size of 1 x 1 does not
        // count, as cellSize sets the cells.
        Layouts.RebuildNow(grid.rect);
        var origin = grid.rect.WorldRect.position;
        var offsets = cells.Select(c => (c.rect.WorldRect.position - origin) * 2).ToList(); // in reference pixels
        Assert.Equal([new(0, 0), new(110, 0), new(220, 0), new(0, 110)], offsets);
    }

    [Fact]
    public void Clips_report_their_curves_and_hold_the_last_frame()
    {
        // The vertical scale falls from 1 to 0 at 0.1 s and is back at 1 at 0.2 s, so this clip
        // ends on the identity values. The fade ends on an alpha of 0.7 instead, which shows that
        // the last frame is held.
        AnimationClips.Register("squash", 0.2f, t => new(new Vector2(1, Math.Abs(1 - t / 0.1f)), Vector2.Zero, 1));
        AnimationClips.Register("fade", 0.5f, t => new(Vector2.One, Vector2.Zero, 0.7f * Math.Clamp(t / 0.5f, 0, 1)));
        var tile = Scenes.Box("Tile", canvas, 0, 0, 100, 100);
        var anim = tile.AddComponent<Animation>();
        anim.Play("squash");
        Assert.Equal([new AnimationPlay("Canvas/Tile", "squash")], host.Animations);
        // Runs to the middle of the squash, where the scale is near 0; the range leaves room for
        // frames that do not end exactly at 0.1 s.
        host.RunFor(0.1f);
        Assert.InRange(anim.Sample().scale.Y, 0, 0.05f);
        Assert.True(host.Engine.IsAnimating);
        // 0.1 + 0.15 s is past the clip's 0.2 s, so both the component and the engine must have
        // stopped animating.
        host.RunFor(0.15f);
        Assert.False(anim.isPlaying);
        Assert.Equal(ClipValues.Identity, anim.Sample());
        Assert.False(host.Engine.IsAnimating);

        anim.Play("fade");
        host.RunFor(1);
        Assert.Equal(0.7f, anim.Sample().alpha, 3);
    }

    [Fact]
    public void A_clip_nobody_registered_is_logged_and_changes_nothing()
    {
        var anim = Scenes.Box("Tile", canvas, 0, 0, 100, 100).AddComponent<Animation>();
        // An unknown name must not throw: the play is not recorded, evaluating the name gives the
        // identity values, and the log line names the clip.
        anim.Play("nosuchclip");
        Assert.False(anim.isPlaying);
        Assert.Empty(host.Animations);
        Assert.Equal(ClipValues.Identity, ClipCurves.Evaluate("nosuchclip", 0.1f));
        Assert.Contains(host.LogLines, l => l.Contains("nosuchclip", StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_sources_play_through_the_platform()
    {
        var aus = canvas.AddComponent<AudioSource>();
        aus.PlayOneShot(new AudioClip("click"));
        // A missing clip is passed over without an exception and leaves no entry between the two
        // sounds.
        aus.PlayOneShot(null);
        aus.PlayOneShot(new AudioClip("flip"));
        Assert.Equal(["click", "flip"], host.Sounds);
    }
}
