namespace Quorbel.Desktop.Tests.Window;

/// <summary>The window tests read their pictures as ImageMagick does, whatever way a PNG was written.</summary>
public class PngTests
{
    /// <summary>
    /// PNGs of an odd size, RGB and opaque RGBA (ImageMagick filters their rows adaptively: these
    /// pictures hold rows of each of the five filters), are read here; those of other kinds are left to
    /// ImageMagick. Either way a shot holds ImageMagick's own pixels.
    /// </summary>
    [Theory]
    [InlineData("PNG24", true)]
    [InlineData("PNG32", true)]
    [InlineData("PNG32-translucent", false)]
    [InlineData("PNG8", false)]
    [InlineData("PNG48", false)]
    [InlineData("grey", false)]
    public void A_picture_reads_as_ImageMagick_reads_it(string kind, bool readHere)
    {
        using var temp = new TempFolder("quorbel-png-");
        string png = Path.Combine(temp.Path, "picture.png");
        // Noise and a gradient, 37x23: rows that each filter predicts differently, and a width not a multiple of anything.
        var args = new List<string> { "-size", "37x23", "plasma:fractal", "-seed", "7", "+noise", "Random", "-alpha", "opaque" };
        if (kind == "grey") args.AddRange(["-colorspace", "Gray"]);
        if (kind == "PNG8") args.AddRange(["-colors", "64"]);
        if (kind == "PNG32-translucent") args.AddRange(["-channel", "A", "-evaluate", "set", "50%", "+channel"]);
        args.Add(kind switch { "grey" => "PNG:" + png, "PNG32-translucent" => "PNG32:" + png, _ => kind + ":" + png });
        Tools.Run("", "convert", [.. args]);

        string raw = png + ".expected";
        Tools.Run("", "convert", png, "-depth", "8", "rgb:" + raw);
        var expected = File.ReadAllBytes(raw);

        var decoded = Png.Decode(File.ReadAllBytes(png));
        Assert.Equal(readHere, decoded is not null);
        if (decoded is var (w, h, rgb))
        {
            Assert.Equal((37, 23), (w, h));
            Assert.Equal(expected, rgb);
        }
        var shot = Shot.Read("", png);
        Assert.Equal((37, 23), (shot.Width, shot.Height));
        Assert.Equal(37 * 23 * 3, expected.Length);
        for (int y = 0; y < 23; y++)
            for (int x = 0; x < 37; x++)
                Assert.Equal((expected[(y * 37 + x) * 3], expected[(y * 37 + x) * 3 + 1], expected[(y * 37 + x) * 3 + 2]), shot.Pixel(x, y));
    }

    [Fact]
    public void A_file_that_is_not_a_whole_PNG_is_not_read_here()
    {
        using var temp = new TempFolder("quorbel-png-");
        string png = Path.Combine(temp.Path, "picture.png");
        Tools.Run("", "convert", "-size", "20x10", "plasma:fractal", "PNG24:" + png);
        var bytes = File.ReadAllBytes(png);
        foreach (var broken in new[] { bytes[..(bytes.Length / 2)], bytes[8..], "GIF89a"u8.ToArray() })
            Assert.Null(Png.Decode(broken));
    }
}
