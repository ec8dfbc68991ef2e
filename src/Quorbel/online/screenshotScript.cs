using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Developer aid: the K key saves a screenshot as screenshots/ssN.png in the persistent data folder.
/// One instance lives for the whole run; a second one destroys its own object when it starts.
/// </summary>
public sealed class screenshotScript : MonoBehaviour
{
    public const string Folder = "screenshots";

    public static screenshotScript? _instance;

    /// <summary>Screenshots taken in this run.</summary>
    public int i;

    protected override void Start()
    {
        // A registered instance whose object is gone (the run's engine was torn down) no longer counts.
        if (_instance != null && _instance != this && _instance.gameObject.isAlive)
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        gameObject.DontDestroyOnLoad = true;
    }

    protected override void Update()
    {
        if (_instance != this || !Input.GetKeyDown(KeyCode.K)) return;
        // A K typed into a text field is a letter, not a shortcut.
        if (FrameLoop.Current?.FocusedInput != null) return;
        try
        {
            var dir = Path.Combine(Application.persistentDataPath, Folder);
            Platform.Files.CreateFolder(dir);
            Platform.Screen.CaptureScreenshot(Path.Combine(dir, "ss" + i.ToString(CultureInfo.InvariantCulture) + ".png"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Screenshot folder not usable: {e.Message}");
        }
        i++;
    }
}
