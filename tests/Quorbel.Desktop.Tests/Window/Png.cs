using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// Reads the PNG pictures the window tests take and the game saves (8 bits a channel, RGB or RGBA,
/// not interlaced) without a program of its own for each: a screenshot is read thousands of times a run.
/// </summary>
public static class Png
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The picture as 8-bit RGB, rows top-down; null for a PNG of another kind (a palette, grey,
    /// 16 bits, interlaced, or any pixel not fully opaque), which is left to a full reader.
    /// </summary>
    public static (int width, int height, byte[] rgb)? Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || at + 12 + length > file.Length) return null;
            var type = file.AsSpan(at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0 || width <= 0 || height <= 0) return null;
            }
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + length;
        }
        if (channels == 0) return null;

        int stride = width * channels;
        var rows = new byte[height * (stride + 1)];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            try { inflate.ReadExactly(rows); }
            catch (EndOfStreamException) { return null; }
        }

        // Undo each row's filter (none, sub, up, average, Paeth) in place, against the row above.
        for (int y = 0; y < height; y++)
        {
            var row = rows.AsSpan(y * (stride + 1) + 1, stride);
            var above = y > 0 ? rows.AsSpan((y - 1) * (stride + 1) + 1, stride) : new byte[stride];
            byte filter = rows[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0, b = above[i], c = i >= channels ? above[i - channels] : 0;
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                };
            }
        }

        var rgb = new byte[width * height * 3];
        for (int y = 0, o = 0; y < height; y++)
        {
            int start = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++, o += 3)
            {
                int p = start + x * channels;
                if (channels == 4 && rows[p + 3] != 255) return null;
                rgb[o] = rows[p];
                rgb[o + 1] = rows[p + 1];
                rgb[o + 2] = rows[p + 2];
            }
        }
        return (width, height, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
