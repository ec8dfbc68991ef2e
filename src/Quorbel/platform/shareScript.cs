using System.Collections;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Saves a picture of the screen (less its top 51 rows) as a PNG in the persistent data folder and
/// hands it to the system's share chooser.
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

    public static string PicturePath => Device.dataFolder + "/" + FileName;

    protected override void Start() => TakeScreenSize();

    void TakeScreenSize()
    {
        width = Screen.width;
        height = Screen.height - TopRowsLeftOut;
    }

    /// <summary>Writes the picture at the end of the current frame, replacing the last one.</summary>
    public IEnumerator takeScreenShot()
    {
        yield return new WaitFrameEnd();
        // A window can be resized after the scene started: the picture follows the screen as it is.
        if (width != Screen.width || height != Screen.height - TopRowsLeftOut) TakeScreenSize();
        if (width <= 0 || height <= 0)
        {
            Platform.Log.Write($"Screenshot not taken: the screen ({Screen.width}x{Screen.height}) is too small");
            yield break;
        }
        try
        {
            // The rectangle starts at the bottom-left corner: in rows from the top, it starts below the left-out rows.
            var rgb = Platform.Screen.ReadScreenPixelsRgb(0, Screen.height - height, width, height);
            if (rgb == null)
            {
                Platform.Log.Write("Screenshot not taken: the screen could not be read");
                yield break;
            }
            Platform.Files.Write(PicturePath, Png.EncodeRgb(rgb, width, height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Platform.Log.Write($"Screenshot not written to {PicturePath}: {e.Message}");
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
                Platform.Share.ShareFile(PicturePath, Mime);
            }
            catch (Exception e)
            {
                Platform.Log.Write($"Share of {PicturePath} failed: {e.Message}");
            }
        }
        yield break;
    }

    public void ShareIt() { }
}
