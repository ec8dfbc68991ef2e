/*
 * Checks how asset keys become file paths, that shipped pictures carry colour under their
 * transparent edges, and how the shadow's alpha falls off. The path tests compare strings under a
 * made-up root, while the shipping tests look at the real files beside the executable. The edge
 * tests share one fill routine: it is first proved on a four-pixel row, then run on a copy of each
 * RGBA picture, which must come out unchanged. The shadow tests sample the renderer's alpha
 * function directly, without drawing.
 */
namespace Quorbel.Desktop.Tests.Host;

public class AssetPathsTests
{
    [Theory]
    [InlineData("avatar/hair/07", "avatar/hair/07.png")]
    [InlineData("ui/coin", "ui/coin.png")]
    [InlineData("ui/coin.png", "ui/coin.png")]
    public void Sprite_keys_map_to_pictures_in_the_assets_folder(string key, string file) =>
        Assert.Equal(Path.Combine("/a", file), new AssetPaths("/a").Picture(key));

    /// <summary>
    /// A refusal is a null path, not an exception, so a caller has to test the result before
    /// opening it.
    /// </summary>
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
    /// <summary>
    /// The rule of tools/assets/edges.mjs: fully transparent pixels next to visible ones take the average
    /// colour of their visible neighbours (alpha stays 0), a few pixels deep.
    /// </summary>
    static void FillEdges(Span<byte> rgba, int w, int h, int depth = 4)
    {
        var known = new bool[w * h];
        // Any alpha above 0 counts as visible here; later the flag means that the pixel has a
        // colour to lend.
        for (int i = 0; i < known.Length; i++) known[i] = rgba[i * 4 + 3] != 0;
        var next = new List<int>();
        for (int pass = 0; pass < depth; pass++)
        {
            next.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    // -1 marks a neighbour outside the picture. Without the x checks, the first
                    // pixel of a row would borrow from the end of the row above: in a picture 4
                    // wide, pixel 4 would read pixel 3.
                    Span<int> around = [x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1];
                    foreach (int j in around)
                    {
                        if (j < 0 || !known[j]) continue;
                        r += rgba[j * 4]; g += rgba[j * 4 + 1]; b += rgba[j * 4 + 2]; n++;
                    }
                    if (n == 0) continue;
                    // Whole-number division drops the remainder, so neighbours of 250 and 101 give
                    // 175. The alpha byte is left alone, which keeps the pixel invisible.
                    rgba[i * 4] = (byte)(r / n);
                    rgba[i * 4 + 1] = (byte)(g / n);
                    rgba[i * 4 + 2] = (byte)(b / n);
                    // The pixel is marked known only after the pass, so colour moves one pixel per
                    // pass whatever the scan order. Marked at once, it would run along a whole row
                    // to the right in a single pass.
                    next.Add(i);
                }
            if (next.Count == 0) break;
            foreach (int i in next) known[i] = true;
        }
    }

    [Fact]
    public void Invisible_pixels_beside_a_shape_take_its_colour_and_stay_invisible()
    {
        // 4 x 1: one opaque orange pixel at the left, then transparent black.
        byte[] px = [250, 150, 50, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        FillEdges(px, 4, 1, depth: 2);
        // Pass one colours pixel 1, pass two pixel 2; pixel 3 lies beyond the depth of 2 and stays
        // black.
        Assert.Equal(new byte[] { 250, 150, 50, 255, 250, 150, 50, 0, 250, 150, 50, 0, 0, 0, 0, 0 }, px);
    }

    /// <summary>The game loads its pictures as they are: each with transparency must carry its filled edge.</summary>
    [Fact]
    public unsafe void Every_shipped_picture_with_transparency_has_its_edges_filled()
    {
        var root = AssetPaths.BesideExecutable().Picture("ui/coin")!;
        // Two steps up, past the file name and then "ui", give the folder that holds all pictures.
        var folder = Path.GetDirectoryName(Path.GetDirectoryName(root))!;
        // The layers' levels are cut from the filled pictures' mipmaps, as they are (PictureLevelsTests).
        var levels = Path.Combine(folder, PictureLevels.Folder) + Path.DirectorySeparatorChar;
        var pictures = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories).Where(f => !f.StartsWith(levels, StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(pictures);
        var unfilled = new List<string>();
        foreach (var file in pictures)
        {
            var image = Raylib_cs.Raylib.LoadImage(file);
            try
            {
                // The fill assumes four bytes per pixel with alpha last, so other formats are
                // passed over; the finally block still unloads them.
                if (image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) continue;
                var px = new Span<byte>(image.Data, image.Width * image.Height * 4);
                // The fill works on a managed copy, since px views the image's own memory and is
                // needed unchanged for the comparison.
                var filled = px.ToArray();
                FillEdges(filled, image.Width, image.Height);
                if (!px.SequenceEqual(filled)) unfilled.Add(Path.GetRelativePath(folder, file));
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        Assert.True(unfilled.Count == 0, "run tools/assets/edges.sh on: " + string.Join(", ", unfilled));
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
        // Starts above full alpha, so the first sample passes.
        float last = 2;
        for (float x = 40; x >= 0; x -= 1)                // from inside the shape out over the soft edge
        {
            float a = Renderer.ShadowAlpha(x, 64);
            // Equal neighbours are allowed, as in the solid inside; the small margin absorbs float
            // rounding.
            Assert.True(a <= last + 1e-6f, $"alpha rises at x={x}");
            last = a;
        }
    }
}
