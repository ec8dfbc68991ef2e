using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Menu;

/// <summary>
/// A headless game, opened as the window opens it, on a preference store that outlives it, so a test can close the game and open
/// it again on the same saved data. Every start begins with the saved state at its start values,
/// as a new process would.
/// </summary>
public abstract class MenuHost : IDisposable
{
    protected readonly MemoryPreferenceStore Store = new();
    protected HeadlessHost Host { get; private set; }

    readonly bool shippedWords;
    readonly bool firstStart;

    /// <param name="shippedWords">Play on the shipped word lists instead of the small ones.</param>
    /// <param name="firstStart">Open as a player's first start, with the how-to-play cards (see <see cref="GameHost.Open"/>).</param>
    protected MenuHost(bool shippedWords = false, bool firstStart = false)
    {
        this.shippedWords = shippedWords;
        this.firstStart = firstStart;
        Host = Open();
    }

    /// <summary>The game's own texts with small word lists on top, so tournaments are quick to build.</summary>
    protected readonly OverlayTextResources Resources = new(Scenes.Resources);

    HeadlessHost Open()
    {
        if (shippedWords) return GameHost.Open(Store, Scenes.Resources, firstStart: firstStart);
        Resources.Texts["goodwords4"] = "bark cold dune golf fig4";
        Resources.Texts["goodwords5"] = "apple berry cider dates eaten fifth5";
        Resources.Texts["goodwords6"] = "absent bridge castle dinner last66";
        Resources.Texts["goodnames"] = "ann bob cleo dara";
        return GameHost.Open(Store, Resources, firstStart: firstStart);
    }

    /// <summary>Closes the game and opens it again on the same store.</summary>
    protected void Restart()
    {
        Host.Dispose();
        Host = Open();
    }

    /// <summary>Loads a scene and runs its first frame, so its start has run.</summary>
    protected void Enter(string scene)
    {
        Host.LoadScene(scene);
        Host.Step();
    }

    protected T Script<T>() where T : class =>
        Host.ActiveScene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} in {Host.ActiveScene.name}");

    protected string TextOf(string name) => Host.Get<Text>(name).text;

    public virtual void Dispose()
    {
        GameHost.Close(Host);
        GC.SuppressFinalize(this);
    }
}
