namespace Quorbel.Engine;

/// <summary>
/// Scene registry and the facade over the running <see cref="FrameLoop"/>. Builders are registered
/// once per process; a load happens at the end of the current frame step.
/// </summary>
public static class Stage
{
    static readonly Dictionary<string, Action<Scene>> builders = [];

    /// <summary>Registers (or replaces) the builder that creates a scene's objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (builders) builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (builders) return builders.ContainsKey(name);
    }

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public static IReadOnlyList<string> RegisteredNames
    {
        get { lock (builders) return [.. builders.Keys]; }
    }

    internal static bool TryGetBuilder(string name, out Action<Scene> build)
    {
        lock (builders) return builders.TryGetValue(name, out build!);
    }

    /// <summary>Ends the current scene and builds the named one, at the end of this frame step.</summary>
    public static void Load(string name)
    {
        if (FrameLoop.Current is not { } engine)
        {
            Platform.Log.Write($"Scene '{name}' couldn't be loaded: no frame loop is running");
            return;
        }
        if (!IsRegistered(name))
        {
            Platform.Log.Write($"Scene '{name}' couldn't be loaded: no scene of that name is registered");
            return;
        }
        engine.RequestLoad(name);
    }

    /// <summary>The scene the running frame loop plays, if any.</summary>
    public static Scene? Active => FrameLoop.Current?.ActiveScene;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public static event Action<string>? Loaded;

    internal static void RaiseLoaded(string name, FrameLoop engine) => engine.Guard(() => Loaded?.Invoke(name), "Stage.Loaded");
}
