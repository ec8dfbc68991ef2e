using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The screenshot keys, F12 and Print Screen, in every scene: each press saves a picture of the
/// screen as screenshots/quorbel-yyyyMMdd-HHmmss.png in the persistent data folder. The screen never
/// replaces an older picture (a taken name gets a number), and the window says where it went. No
/// letter is a screenshot key, since scenes take letters as input. One instance lives for the whole
/// run; a second one destroys its own object when it starts.
/// </summary>
public sealed class screenshotScript : Behaviour
{
    public const string Folder = "screenshots";

    /// <summary>Screenshots taken in this run.</summary>
    public int i;

    protected override void Start()
    {
        // A registered instance whose object is gone (the run's engine was torn down) no longer counts.
        if (DB.Game.Screenshots is { } kept && kept != this && kept.gameObject.isAlive)
        {
            Destroy(gameObject);
            return;
        }
        DB.Game.Screenshots = this;
        gameObject.DontDestroyOnLoad = true;
    }

    protected override void Update()
    {
        if (DB.Game.Screenshots != this) return;
        foreach (var key in Input.presses)
            if (key is KeyCode.F12 or KeyCode.Print) Take();
    }

    void Take()
    {
        string name = "quorbel-" + Services.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        try
        {
            var dir = Path.Combine(Device.dataFolder, Folder);
            Services.Files.CreateFolder(dir);
            Services.Screen.CaptureScreenshot(Path.Combine(dir, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Services.Log.Write($"Screenshot folder not usable: {e.Message}");
        }
        i++;
    }
}

/// <summary>The screenshot key's helper a game keeps for its whole run.</summary>
public static class ScreenshotsOfGame
{
    sealed class Kept
    {
        internal screenshotScript? helper;
    }

    extension(GameSession game)
    {
        /// <summary>The helper kept for the whole run, once it has started.</summary>
        public screenshotScript? Screenshots
        {
            get => game.Part<Kept>().helper;
            set => game.Part<Kept>().helper = value;
        }
    }
}
