using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Smaller pictures of the avatar layers, shipped beside the full ones: each is one level of the full
/// picture's mipmaps (256 px halved to 128 and 64), so a layer painted at most that large is sampled
/// from the very same texels, mipmaps made from it come out the same as the full picture's lower
/// levels, and none of the full picture's decoding, mipmapping or upload is needed.
/// </summary>
public static unsafe class PictureLevels
{
    /// <summary>The sizes shipped, smallest first, and the full pictures' size they are made from.</summary>
    public static readonly int[] Sizes = [64, 128];
    public const int FullSize = 256;

    /// <summary>The folder under the assets that holds them ("levels/64/avatar/hair/07.png").</summary>
    public const string Folder = "levels";

    /// <summary>Only the avatar's layers have them.</summary>
    public static bool Has(string key) => key.StartsWith("avatar/", StringComparison.Ordinal);

    /// <summary>
    /// The smallest shipped size that a picture drawn <paramref name="pixels"/> wide and high can be
    /// sampled from as if it were the full one, or 0 for none. A texture drawn smaller than itself
    /// is sampled from the levels of its mipmaps that fit, so none larger than the shipped size is read.
    /// </summary>
    public static int SizeFor(float pixels)
    {
        if (!(pixels > 0)) return 0;
        foreach (int size in Sizes)
            if (pixels <= size) return size;
        return 0;
    }

    /// <summary>The sprite key under which the level of <paramref name="key"/> of the given size is loaded.</summary>
    public static string Key(string key, int size) => $"{Folder}/{size}/{key}";

    /// <summary>
    /// The level of a mipmapped picture that is <paramref name="size"/> pixels wide, as a picture of
    /// its own (without mipmaps), or null when the picture has no such level.
    /// </summary>
    public static Image? Level(Image mipmapped, int size)
    {
        if (mipmapped.Format != PixelFormat.UncompressedR8G8B8A8) return null;
        int w = mipmapped.Width, h = mipmapped.Height;
        long offset = 0;
        for (int level = 0; level < mipmapped.Mipmaps; level++)
        {
            if (w == size && h == size)
            {
                var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
                new ReadOnlySpan<byte>((byte*)mipmapped.Data + offset, w * h * 4).CopyTo(new Span<byte>(image.Data, w * h * 4));
                return image;
            }
            offset += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return null;
    }
}
