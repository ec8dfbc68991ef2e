using Raylib_cs;

namespace Quorbel.Desktop.Tests.Host;

public unsafe class PictureLevelsTests
{
    /// <summary>
    /// Each shipped level must be the very level the game's mipmaps of the full picture hold: a level
    /// left stale by a changed layer, or written some other way, would make avatars look different
    /// in the scenes that paint them small.
    /// </summary>
    [Fact]
    public void Every_shipped_level_is_the_level_of_the_full_pictures_mipmaps()
    {
        var root = AssetPaths.BesideExecutable().Root;
        var layers = Directory.GetFiles(Path.Combine(root, "avatar"), "*.png", SearchOption.AllDirectories);
        Assert.Contains(layers, f => f.EndsWith(Path.Combine("hair", "33.png"), StringComparison.Ordinal));
        var wrong = new List<string>();
        foreach (var file in layers)
        {
            var full = Raylib.LoadImage(file);
            Raylib.ImageMipmaps(ref full);
            foreach (int size in PictureLevels.Sizes)
            {
                string relative = Path.GetRelativePath(root, file);
                string shipped = Path.Combine(root, PictureLevels.Folder, size.ToString(System.Globalization.CultureInfo.InvariantCulture), relative);
                if (!File.Exists(shipped)) { wrong.Add("missing: " + shipped); continue; }
                var expected = PictureLevels.Level(full, size)!.Value;
                var level = Raylib.LoadImage(shipped);
                if (!SamePixels(expected, level)) wrong.Add("differs: " + shipped);
                Raylib.UnloadImage(level);
                Raylib.UnloadImage(expected);
            }
            Raylib.UnloadImage(full);
        }
        Assert.True(wrong.Count == 0, "regenerate with dotnet run tools/assets/levels.cs:\n" + string.Join("\n", wrong));
    }

    static bool SamePixels(Image a, Image b) =>
        a.Width == b.Width && a.Height == b.Height && a.Format == b.Format &&
        new ReadOnlySpan<byte>(a.Data, a.Width * a.Height * 4).SequenceEqual(new ReadOnlySpan<byte>(b.Data, b.Width * b.Height * 4));

    [Fact]
    public void A_level_is_cut_from_the_mipmaps_at_its_size_only()
    {
        // 8 px, one colour per level: 8 red, 4 green, 2 blue, 1 white.
        var image = Raylib.GenImageColor(8, 8, Color.Red);
        Raylib.ImageMipmaps(ref image);
        var levels = new Span<byte>(image.Data, (64 + 16 + 4 + 1) * 4);
        levels[(64 * 4)..((64 + 16) * 4)].Clear();
        var four = PictureLevels.Level(image, 4)!.Value;
        Assert.Equal((4, 4, 1), (four.Width, four.Height, four.Mipmaps));
        Assert.True(new ReadOnlySpan<byte>(four.Data, 16 * 4).IndexOfAnyExcept((byte)0) < 0, "the level of 4 px is not the second one");
        Raylib.UnloadImage(four);
        Assert.Null(PictureLevels.Level(image, 3));
        Assert.Null(PictureLevels.Level(image, 16));
        Raylib.UnloadImage(image);
    }

    [Theory]
    [InlineData(50.6f, 64)]   // a scoreboard's avatar
    [InlineData(64f, 64)]
    [InlineData(64.01f, 128)]
    [InlineData(98f, 128)]    // the ladder's
    [InlineData(128f, 128)]
    [InlineData(128.5f, 0)]   // larger: the full picture
    [InlineData(295f, 0)]     // the menu's
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_smallest_level_at_least_as_large_as_the_drawn_picture_is_taken(float pixels, int size) =>
        Assert.Equal(size, PictureLevels.SizeFor(pixels));
}
