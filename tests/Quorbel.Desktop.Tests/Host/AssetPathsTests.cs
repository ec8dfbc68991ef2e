namespace Quorbel.Desktop.Tests.Host;

public class AssetPathsTests
{
    [Theory]
    [InlineData("avatar/hair/07", "avatar/hair/07.png")]
    [InlineData("ui/coin", "ui/coin.png")]
    [InlineData("ui/coin.png", "ui/coin.png")]
    public void Sprite_keys_map_to_pictures_in_the_assets_folder(string key, string file) =>
        Assert.Equal(Path.Combine("/a", file), new AssetPaths("/a").Picture(key));

    [Theory]
    [InlineData("../secret")]
    [InlineData("ui/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ui//coin")]
    [InlineData("ui\\coin")]
    [InlineData("ui/co in")]
    [InlineData("")]
    public void Keys_that_could_leave_the_folder_are_refused(string key) => Assert.Null(new AssetPaths("/a").Picture(key));

    [Fact]
    public void Sounds_and_fonts_have_fixed_places() 
    {
        var p = new AssetPaths("/a");
        Assert.Equal("/a/sounds/click.wav", p.Sound("click"));
        Assert.Equal("/a/fonts/display.ttf", p.Font(bold: true));
        Assert.Equal("/a/fonts/body.ttf", p.Font(bold: false));
    }

    [Fact]
    public void Fonts_and_the_key_click_are_shipped()
    {
        var paths = AssetPaths.BesideExecutable();
        Assert.True(File.Exists(paths.Font(true)) && File.Exists(paths.Font(false)));
        Assert.True(File.Exists(paths.Sound("click")));
    }
}

public class TransparentEdgeTests
{
    [Fact]
    public void Invisible_pixels_beside_a_shape_take_its_colour_and_stay_invisible()
    {
        // 4 x 1: one opaque orange pixel at the left, then transparent black.
        byte[] px = [250, 150, 50, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        TextureCache.BleedIntoTransparent(px, 4, 1, depth: 2);
        Assert.Equal(new byte[] { 250, 150, 50, 255, 250, 150, 50, 0, 250, 150, 50, 0, 0, 0, 0, 0 }, px);
    }

    [Fact]
    public void A_fully_transparent_picture_is_left_alone()
    {
        var px = new byte[4 * 4 * 4];
        TextureCache.BleedIntoTransparent(px, 4, 4);
        Assert.All(px, b => Assert.Equal(0, b));
    }
}

public class ShadowTests
{
    [Fact]
    public void The_shadow_is_solid_inside_clear_outside_and_fades_smoothly_between()
    {
        Assert.Equal(1f, Renderer.ShadowAlpha(64, 64), 3);
        Assert.Equal(0f, Renderer.ShadowAlpha(0.5f, 64), 3);
        Assert.Equal(0f, Renderer.ShadowAlpha(2, 2), 3);  // beyond the rounded corner
        float last = 2;
        for (float x = 40; x >= 0; x -= 1)                // from inside the shape out over the soft edge
        {
            float a = Renderer.ShadowAlpha(x, 64);
            Assert.True(a <= last + 1e-6f, $"alpha rises at x={x}");
            last = a;
        }
    }
}
