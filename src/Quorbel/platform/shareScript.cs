using System.Collections;
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Saves a picture of the screen (less its top 51 rows) as a PNG in the persistent data folder and
/// hands it to the system's share chooser. The fixed file always holds the newest picture; each
/// picture is also kept beside it under a name of its own (ovxScreenShot-yyyyMMdd-HHmmss.png, never
/// replacing one before it), so a later share does not lose an earlier one.
/// </summary>
public sealed class shareScript : Behaviour
{
    public const string FileName = "ovxScreenShot.png";
    public const int TopRowsLeftOut = 51;
    public const string Mime = "image/png";

    /// <summary>Width of the picture in pixels: the screen width.</summary>
    public int width;
    /// <summary>Height of the picture in pixels: the screen height less the top rows.</summary>
    public int height;

    /// <summary>The shared picture's file in a data folder.</summary>
    public static string PictureIn(string dataFolder) => dataFolder + "/" + FileName;

    string PicturePath => PictureIn(Device.dataFolder);

    protected override void Start() => TakeScreenSize();

    void TakeScreenSize()
    {
        width = Screen.width;
        height = Screen.height - TopRowsLeftOut;
    }

    /// <summary>The file a picture taken at <paramref name="at"/> is kept in, beside the fixed one (never one already there).</summary>
    string KeptPath(DateTime at) => ScreenshotFiles.Unused(
        Device.dataFolder + "/" + Path.GetFileNameWithoutExtension(FileName) + "-" + at.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png",
        Services.Files.Exists);

    /// <summary>Writes the picture at the end of the current frame: the fixed file's new content, and a file of its own.</summary>
    public IEnumerator takeScreenShot()
    {
        yield return new WaitFrameEnd();
        // A window can be resized after the scene started: the picture follows the screen as it is.
        if (width != Screen.width || height != Screen.height - TopRowsLeftOut) TakeScreenSize();
        if (width <= 0 || height <= 0)
        {
            Services.Log.Write($"Screenshot not taken: the screen ({Screen.width}x{Screen.height}) is too small");
            yield break;
        }
        try
        {
            // The rectangle starts at the bottom-left corner: in rows from the top, it starts below the left-out rows.
            var rgb = Services.Screen.ReadScreenPixelsRgb(0, Screen.height - height, width, height);
            if (rgb == null)
            {
                Services.Log.Write("Screenshot not taken: the screen could not be read");
                yield break;
            }
            var png = Png.EncodeRgb(rgb, width, height);
            Services.Files.Write(PicturePath, png);
            Services.Files.Write(KeptPath(Services.Clock.Now), png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Services.Log.Write($"Screenshot not written to {PicturePath}: {e.Message}");
        }
    }

    /// <summary>
    /// Opens the share chooser for the picture on a phone. On the desktop the share sheet tells the
    /// player where the picture is; elsewhere nothing happens. It does not wait for a picture that is
    /// still being written.
    /// </summary>
    public IEnumerator ShareScreenshotInAnroid()
    {
        if (Device.kind is DeviceKind.Android or DeviceKind.Desktop)
        {
            try
            {
                Services.Share.ShareFile(PicturePath, Mime);
            }
            catch (Exception e)
            {
                Services.Log.Write($"Share of {PicturePath} failed: {e.Message}");
            }
        }
        yield break;
    }

    public void ShareIt() { }
}
