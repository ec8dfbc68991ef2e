/*
 * Builds a complete PNG in memory from raw RGB bytes. EncodeRgb checks the input, then writes the
 * signature, header, one compressed image chunk and an empty end chunk, an order the format
 * requires. WriteChunk frames each chunk with its length, type and a checksum taken from a table
 * built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorbel.Engine;

/// <summary>Encodes pictures as PNG files.</summary>
public static class Png
{
    /// <summary>24-bit RGB PNG from rows of 3-byte pixels, top row first.</summary>
    public static byte[] EncodeRgb(byte[] rgb, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The picture needs at least one pixel.");
        // A size beyond int range throws OverflowException here instead of wrapping to a wrong
        // expected length.
        if (rgb.Length != checked(width * height * 3)) throw new ArgumentException($"Expected {width * height * 3} bytes for {width} x {height} RGB, got {rgb.Length}.", nameof(rgb));

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 2;  // truecolour
        WriteChunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since that writes its last block
        // and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 3;
            for (int y = 0; y < height; y++)
            {
                // Every row gains this byte, so a 2 x 2 picture feeds 2 * (1 + 6) = 14 bytes to
                // the compressor.
                z.WriteByte(0); // no filter
                z.Write(rgb, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", packed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // Covers type and data but not the length; the running value is inverted only after both.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static uint Crc(uint c, byte[] data)
    {
        // Each lookup replaces the eight single-bit steps of MakeTable for one byte.
        foreach (var b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }
}
