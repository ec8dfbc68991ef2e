namespace Quorbel.Engine;

/// <summary>
/// The scenes of one frame loop: the builders registered with it and the switch between them. A load
/// happens at the end of the current frame step.
/// </summary>
public sealed class Stage
{
    readonly Dictionary<string, Action<Scene>> builders = [];
    readonly FrameLoop loop;

    internal Stage(FrameLoop loop) => this.loop = loop;

    /// <summary>Registers (or replaces) the builder that creates a scene's objects.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = build;
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public IReadOnlyList<string> RegisteredNames => [.. builders.Keys];

    internal bool TryGetBuilder(string name, out Action<Scene> build) => builders.TryGetValue(name, out build!);

    /// <summary>Ends the current scene and builds the named one, at the end of this frame step.</summary>
    public void Load(string name)
    {
        if (!IsRegistered(name))
        {
            loop.Services.Log.Write($"Scene '{name}' couldn't be loaded: no scene of that name is registered");
            return;
        }
        loop.RequestLoad(name);
    }

    /// <summary>The scene the loop plays.</summary>
    public Scene Active => loop.ActiveScene;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? Loaded;

    internal void RaiseLoaded(string name) => loop.Guard(() => Loaded?.Invoke(name), "Stage.Loaded");
}
