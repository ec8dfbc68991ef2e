/*
 * Exercises GroupPictures on a real avatar and on plain rectangles. TryLook supplies the signature
 * that is compared before and after a change, NeedsPainting decides from signatures and boxes
 * whether to repaint, and Pixels and Dest settle which pixels are painted and where the finished
 * picture is drawn.
 */
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// An avatar is drawn from one picture that is painted again when its look changes: each change a
/// player can make to a layer changes the signature; moving or growing does not, and the picture is
/// painted again for its new box once it has come to rest there.
/// </summary>
public class GroupPicturesTests
{
    static profileScript Avatar()
    {
        var canvas = new GameObject("Canvas");
        canvas.rect.sizeDelta = new(540, 960);
        return AvatarView.Create(canvas, 50.4f);
    }

    /// <summary>
    /// Asserts that the avatar can be drawn as one picture before handing back its signature, so a
    /// refused look fails the test instead of comparing as a number.
    /// </summary>
    static int Signature(profileScript a)
    {
        Assert.True(GroupPictures.TryLook(a.gameObject, out _, out int s));
        return s;
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "sprite", true }, { "tint", true }, { "alpha", true }, { "hidden", true }, { "shown", true }, { "fill", true },
        { "moved by half a pixel", false }, { "grown", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_layer_changes_the_signature_and_a_move_does_not(string change, bool changes)
    {
        var a = Avatar();
        // Hair starts hidden so that the "shown" case is a real change; the signature taken next
        // already reflects this.
        a.IHair.gameObject.SetActive(false);
        int before = Signature(a);
        Action act = change switch
        {
            "sprite" => () => a.IEye.sprite = new Sprite(AvatarView.Key("eyes", 3)),
            "tint" => () => a.IBody.color = new Color(0.9f, 0.7f, 0.5f),
            "alpha" => () => a.IShirt.color = new Color(a.IShirt.color.r, a.IShirt.color.g, a.IShirt.color.b, 0.5f),
            "hidden" => () => a.IGlasses.gameObject.SetActive(false),
            "shown" => () => a.IHair.gameObject.SetActive(true),
            "fill" => () => a.IMouth.fillAmount = 0.5f,
            "moved by half a pixel" => () => a.gameObject.rect.anchoredPosition = new(0.5f, 0),
            "grown" => () => a.gameObject.rect.sizeDelta = new(60, 60),
            _ => throw new ArgumentException(change),
        };
        act();
        Assert.Equal(changes, before != Signature(a));
        Assert.NotNull(a.gameObject.GetComponent<DrawnAsOne>());
    }

    /// <summary>
    /// Moved is Box shifted 3 px to the right with its size unchanged.
    /// </summary>
    static readonly Rect Box = new(10.4f, 20.6f, 50.4f, 50.4f), Moved = Box with { x = 13.4f };

    public static TheoryData<string, int, Rect, Rect, bool> Paintings => new()
    {
        // what happened, signature now, last frame's box, box now, painted again
        { "nothing", 1, Box, Box, false },
        { "a layer changed", 2, Box, Box, true },
        { "moving (box differs from last frame's)", 1, Box, Moved, false },
        { "came to rest at a new place", 1, Moved, Moved, true },
    };

    /// <summary>
    /// The painted state is fixed at signature 1 and Box. A box unlike last frame's means it is
    /// still moving, so no repaint; Moved in both frames means it has stopped away from the painted
    /// Box, so it is painted again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Paintings))]
    public void The_picture_is_painted_again_when_its_layers_change_or_it_comes_to_rest(string what, int signature, Rect last, Rect now, bool again) =>
        Assert.True(again == GroupPictures.NeedsPainting(1, Box, last, signature, now), what);

    [Fact]
    public void At_rest_the_picture_covers_whole_pixels_and_moved_it_goes_with_its_box()
    {
        Assert.Equal((10, 20, 51, 51), GroupPictures.Pixels(Box)); // 10.4..60.8 and 20.6..71.0
        Assert.Equal(new Rect(10, 20, 51, 51), GroupPictures.Dest(Box, Box));
        // The box is twice as large, so the margins double too: x = 100.4 - 2 × 0.4 = 99.6, y =
        // 200.6 - 2 × 0.6 = 199.4, and 51 px become 102. Rounding below removes float noise.
        var twice = GroupPictures.Dest(Box, new Rect(100.4f, 200.6f, 100.8f, 100.8f));
        Assert.Equal(new Rect(99.6f, 199.4f, 102, 102), twice with
        {
            x = MathF.Round(twice.x, 3), y = MathF.Round(twice.y, 3), width = MathF.Round(twice.width, 3), height = MathF.Round(twice.height, 3),
        });
    }
}
