/*
 * Runs shareScript and screenshotScript on a headless host and inspects the files they write.
 * RowScreen takes the place of the host's screen and paints each row with its own number, so that
 * DecodePng and RowNumber can tell which part of the screen a picture shows. Its Shift and
 * Unreadable switches make pictures differ or fail. The constructor must swap the screen before it
 * creates the session and before a scene is loaded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Online;

/// <summary>
/// DB is static and reset by the constructor, so these tests share a collection with the other
/// users of saved state: xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class ShareTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RowScreen screen;

    public ShareTests()
    {
        screen = new RowScreen(host.Screen);
        // Only the screen is exchanged; the copied record keeps the host's other services, so file
        // writes and shares still show up on the host.
        host.Engine.Services = host.Engine.Services with { Screen = screen };
        DB.Reset(new GameSession(host.Engine));
        host.Stage.Register("ShareA", scene => Holder(scene, "A"));
        host.Stage.Register("ShareB", scene => Holder(scene, "B"));
    }

    public void Dispose() => host.Dispose();

    string PicturePath => shareScript.PictureIn(host.Screen.dataFolder);

    /// <summary>
    /// The name suffix lets a test tell which scene's screenshot object survived, while "Share" is
    /// the same in both scenes.
    /// </summary>
    static void Holder(Scene scene, string name)
    {
        var root = new GameObject("Canvas" + name, scene);
        new GameObject("Share", root).AddComponent<shareScript>();
        new GameObject("Shots" + name, root).AddComponent<screenshotScript>();
    }

    /// <summary>
    /// The step after loading lets the components start, so callers can read the width and height
    /// at once.
    /// </summary>
    shareScript Started()
    {
        host.LoadScene("ShareA");
        host.Step();
        return host.Get<shareScript>("Share");
    }

    /// <summary>
    /// Callers read the file straight afterwards, so the routine has to finish within this single
    /// step.
    /// </summary>
    void Capture(shareScript share)
    {
        share.StartRoutine(share.takeScreenShot());
        host.Step();
    }

    [Fact]
    public void The_picture_is_the_screen_without_its_top_51_rows_as_RGB_PNG()
    {
        var share = Started();
        // The screen is 1080 by 1920, and 1920 - 51 = 1869.
        Assert.Equal((1080, 1869), (share.width, share.height));
        Capture(share);

        var (w, h, colourType, rows) = DecodePng(File.ReadAllBytes(PicturePath));
        Assert.Equal((1080, 1869, 2), (w, h, colourType)); // 2: truecolour without alpha
        // The screen paints each row with its own number: the picture starts at row 51 and ends at the bottom.
        Assert.Equal(51, RowNumber(rows[0]));
        Assert.Equal(1919, RowNumber(rows[^1]));
        Assert.Equal(Path.Combine(host.Screen.dataFolder, "ovxScreenShot.png"), Path.GetFullPath(PicturePath));
        // The fixed file must be the first one written, before the copy that is kept.
        Assert.Equal(PicturePath, host.FileWrites[0]); // through the host's file service
    }

    [Fact]
    public void Each_capture_replaces_the_fixed_file_and_every_picture_is_kept_beside_it()
    {
        var share = Started();
        var taken = new List<byte[]>();
        for (int shift = 0; shift < 3; shift++)
        {
            // The shifts 0, 7 and 14 go into the blue channel, so the three pictures differ in
            // their bytes.
            screen.Shift = shift * 7;
            Capture(share); // within one second: the kept names still keep apart
            taken.Add(File.ReadAllBytes(PicturePath));
            // Lets 1.5 seconds of host time pass after the second capture, so the first two fall
            // close together and the third comes later.
            if (shift == 1) host.RunFor(1.5f);
        }
        var dir = host.Screen.dataFolder;
        var kept = Directory.GetFiles(dir).Select(Path.GetFileName).Where(f => f != shareScript.FileName).ToList();
        Assert.Equal(3, kept.Count);
        // The optional number at the end is what keeps two names with the same time stamp apart.
        Assert.All(kept, f => Assert.Matches(@"^ovxScreenShot-\d{8}-\d{6}(-\d+)?\.png$", f));
        foreach (var picture in taken) // each picture, the three all different, in a file of its own
            Assert.Single(kept, f => File.ReadAllBytes(Path.Combine(dir, f!)).AsSpan().SequenceEqual(picture));
        Assert.Equal(taken[^1], File.ReadAllBytes(PicturePath)); // the fixed file holds the newest
    }

    [Fact]
    public void A_picture_that_cannot_be_made_is_logged_and_leaves_no_file()
    {
        var share = Started();
        // Makes the screen return null instead of pixels, so the routine has nothing to encode.
        screen.Unreadable = true;
        Capture(share);
        Assert.False(File.Exists(PicturePath));
        Assert.Contains(host.LogLines, l => l.Contains("Screenshot not taken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_resized_window_is_captured_at_its_new_size()
    {
        var share = Started();
        // The size changes after the component has started. A region still sized for the old
        // window would reach beyond the new screen, and RowScreen answers that with null. The new
        // height gives 960 - 51 = 909 rows.
        host.Screen.width = 540;
        host.Screen.height = 960;
        Capture(share);
        var (w, h, _, rows) = DecodePng(File.ReadAllBytes(PicturePath));
        Assert.Equal((540, 909), (w, h));
        Assert.Equal(51, RowNumber(rows[0]));
    }

    [Theory]
    [InlineData(DeviceKind.Desktop, true)]
    [InlineData(DeviceKind.Android, true)]
    [InlineData(DeviceKind.IPhone, false)]
    public void Sharing_hands_the_picture_file_to_the_share_sheet_where_there_is_one(DeviceKind platform, bool shared)
    {
        var share = Started();
        host.Engine.Device.kind = platform;
        share.StartRoutine(share.ShareScreenshotInAnroid());
        // Both ways of sharing are used before the step, yet together they must produce exactly
        // one share call.
        share.ShareIt();
        host.Step();
        if (shared) Assert.Equal([new ShareCall("file", PicturePath, "image/png")], host.Shares);
        else Assert.Empty(host.Shares);
    }

    [Fact]
    public void One_screenshot_helper_lives_through_scene_changes_and_its_pictures_never_replace_one_another()
    {
        var dir = Path.Combine(host.Screen.dataFolder, "screenshots");
        host.LoadScene("ShareA");
        host.Step();
        var first = DB.Game.Screenshots;
        Assert.NotNull(first);
        // A letter is never the screenshot key: scenes take letters as input.
        host.PressKey(KeyCode.K);
        host.Step();
        Assert.Empty(host.Screen.Screenshots);
        host.PressKey(KeyCode.F12);
        host.Step();
        Assert.Equal(1, first.i);

        host.LoadScene("ShareB");
        host.Step();
        Assert.Same(first, DB.Game.Screenshots);
        // The second scene's object must be gone, not just idle; otherwise one key press could
        // take two pictures.
        Assert.Null(host.TryFind("ShotsB"));
        Assert.Single(host.Engine.DrawRoots.SelectMany(r => r.GetComponentsInChildren<screenshotScript>()));

        // Print Screen too; within the same second, and after a restart, the pictures keep apart.
        host.PressKey(KeyCode.Print);
        host.Step();
        // With the reference cleared, the component added next starts as it would in a new run,
        // while the earlier pictures still lie in the folder.
        DB.Game.Screenshots = null;
        var again = new GameObject("ShotsAgain", host.Engine);
        again.AddComponent<screenshotScript>();
        host.Step();
        host.PressKey(KeyCode.F12);
        host.Step();
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToList();
        // Three presses, F12, Print and F12 again, make three files; an overwritten one would
        // lower the count.
        Assert.Equal(3, files.Count);
        Assert.All(files, f => Assert.Matches(@"^quorbel-\d{8}-\d{6}(-\d+)?\.png$", f));
        Assert.Equal(3, host.Screen.Screenshots.Distinct().Count());
        // Each picture must also have passed through the host's file service, in the same order
        // and with no other write.
        Assert.Equal(host.Screen.Screenshots, host.FileWrites);
    }

    /// <summary>
    /// Puts the low byte from red and the high byte from green together again: row 1919 is painted
    /// as 127 and 7, and 127 + 7 * 256 = 1919.
    /// </summary>
    static int RowNumber(byte[] row) => row[0] | row[1] << 8;

    /// <summary>Reads a PNG with filter-free rows (as the engine writes them): size, colour type and rows.</summary>
    static (int w, int h, int colourType, byte[][] rows) DecodePng(byte[] png)
    {
        Assert.Equal([137, 80, 78, 71, 13, 10, 26, 10], png[..8]);
        int w = 0, h = 0, type = -1;
        var idat = new MemoryStream();
        // Starts behind the 8-byte signature and goes from chunk to chunk.
        for (int p = 8; p < png.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(p));
            string kind = System.Text.Encoding.ASCII.GetString(png, p + 4, 4);
            var data = png.AsSpan(p + 8, len);
            // The header holds the width at byte 0, the height at 4, the bit depth at 8 and the
            // colour type at 9, with numbers in big-endian order.
            if (kind == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                type = data[9];
            }
            // A PNG may split its compressed data over several chunks that form one stream, so
            // they are joined before anything is inflated.
            if (kind == "IDAT") idat.Write(data);
            // Besides its data a chunk has 4 bytes each for length, kind and checksum, 12 in all;
            // the checksum is skipped unchecked.
            p += 12 + len;
        }
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row is one filter byte and three bytes per pixel: 1080 pixels take 3241 bytes. A
        // picture with alpha would fail the length check below.
        int stride = w * 3 + 1;
        Assert.Equal(stride * h, bytes.Length);
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, bytes[y * stride]); // filter type "none"
            rows[y] = bytes.AsSpan(y * stride + 1, w * 3).ToArray();
        }
        return (w, h, type, rows);
    }

    /// <summary>The headless screen, whose every row is painted with its number (low byte red, high byte green).</summary>
    sealed class RowScreen(HeadlessScreen inner) : IScreen
    {
        public int Shift { get; set; }
        public bool Unreadable { get; set; }
        /// <summary>
        /// Read from the inner screen on each call, so a test that resizes the host's screen is
        /// seen here at once.
        /// </summary>
        public int width => inner.width;
        public int height => inner.height;
        public int targetFrameRate { get => inner.targetFrameRate; set => inner.targetFrameRate = value; }
        public string dataFolder => inner.dataFolder;
        public float dpi => inner.dpi;
        public void CaptureScreenshot(string path) => inner.CaptureScreenshot(path);

        public byte[]? ReadScreenPixelsRgb(int x, int y, int w, int h)
        {
            // A region that is empty or leaves the screen gives null and is not clipped; one that
            // ends exactly at the edge is allowed.
            if (Unreadable || x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > width || y + h > height) return null;
            var px = new byte[w * h * 3];
            for (int row = 0; row < h; row++)
                for (int col = 0; col < w; col++)
                {
                    // The number painted is the row on the screen, not in the region: a read from
                    // y = 51 has 51 in its first row.
                    int i = (row * w + col) * 3, n = y + row;
                    px[i] = (byte)n;
                    px[i + 1] = (byte)(n >> 8);
                    px[i + 2] = (byte)Shift;
                }
            return px;
        }
    }
}
