/*
 * Checks that layout, clicks, carets and tweens work in a FrameLoop built straight on
 * HostServices, however their objects got into it. xUnit makes a new instance for each case, so
 * each one starts with a fresh loop and an empty canvas. The tests add objects, advance the loop
 * with Step or PrepareFrame, and only then read the result.
 */
using System.Numerics;

namespace Quorbel.Engine.Tests;

/// <summary>
/// A bare frame loop, made without a host, knows nothing of widgets: they join it when one arrives.
/// Nothing here asks the loop for its widgets before the frame that must find them.
/// </summary>
public sealed class WidgetJoinTests
{
    readonly FrameLoop loop = new(new HostServices());
    readonly GameObject canvas;

    public WidgetJoinTests()
    {
        canvas = new GameObject("Canvas", loop);
        canvas.AddComponent<CanvasScaler>();
    }

    public enum Arrival { AddedInTheLoop, MovedIn, UnderAnObjectMovedIn }

    [Theory]
    [InlineData(Arrival.AddedInTheLoop)]
    [InlineData(Arrival.MovedIn)]
    [InlineData(Arrival.UnderAnObjectMovedIn)]
    public void A_button_gets_its_click_however_it_came_into_the_loop(Arrival arrival)
    {
        int clicks = 0;
        GameObject button;
        switch (arrival)
        {
            case Arrival.AddedInTheLoop:
                button = Scenes.Box("OK", canvas, 0, 0, 300, 120);
                break;
            case Arrival.MovedIn:
                // Has neither parent nor loop yet, so its components are added before it enters
                // the loop.
                button = new GameObject("OK");
                break;
            default:
                var panel = new GameObject("Panel");
                panel.rect.SetFill();
                button = new GameObject("OK", panel);
                break;
        }
        button.rect.SetAnchored(new(0.5f, 0.5f), Vector2.Zero, new(300, 120));
        button.AddComponent<Image>();
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // Climbs to the highest object below the canvas, the one to move: the button itself for
        // MovedIn, its panel for UnderAnObjectMovedIn.
        var top = button;
        while (top.parent is { } p && p != canvas) top = p;
        if (arrival != Arrival.AddedInTheLoop) top.SetParent(canvas, worldPositionStays: false);

        // The rectangle is read after the move, so the click lands where the button now stands.
        loop.Step(1 / 60f, InputSnapshot.ClickAt(SceneLayout.WorldRect(button).center));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_layout_group_is_laid_out_before_drawing_without_anyone_asking_for_widgets()
    {
        var list = Scenes.Box("List", canvas, 0, 0, 400, 1000);
        list.AddComponent<LayoutGroup>().spacing = 10;
        var a = Scenes.Box("A", list, 0, 0, 100, 50);
        var b = Scenes.Box("B", list, 0, 0, 100, 80);

        loop.PrepareFrame();

        Assert.Equal(list.rect.WorldRect.y, a.rect.WorldRect.y);
        // World y grows downwards: B starts below A's height of 50 and the spacing of 10, although
        // Box gave both the same position.
        Assert.Equal(a.rect.WorldRect.y + 50 + 10, b.rect.WorldRect.y);
    }

    [Fact]
    public void The_loop_wakes_for_the_widgets_next_work_and_animates_while_a_tween_runs()
    {
        var box = Scenes.Box("Box", canvas, 0, 0, 100, 100);
        var field = Scenes.Box("Field", canvas, 0, 300, 400, 100).AddComponent<InputField>();
        // A step of no length leaves the clock at 0, so the wake times below count from there.
        // Infinity means that nothing is due.
        loop.Step(0);
        Assert.Equal(double.PositiveInfinity, loop.NextWakeTime);

        Tween.Move(box, new Vector2(200, 0), duration: 1, delay: 2);
        Assert.Equal(2, loop.NextWakeTime, 6); // the tween's start
        Assert.False(loop.IsAnimating);

        field.ActivateInputField();
        Assert.Equal(0.5, loop.NextWakeTime, 6); // the caret's first blink comes sooner

        field.DeactivateInputField();
        // Passes the tween's start at 2 but not its end at 3. While it runs, the next wake time is
        // the current clock, which asks for a frame at once.
        loop.Step(2.1f);
        Assert.True(loop.IsAnimating);
        Assert.Equal(loop.Clock, loop.NextWakeTime);
    }
}
