namespace Quorbel.Engine;

/// <summary>The scene switch of the frame loop: the active scene, the kept objects and loading.</summary>
public sealed partial class FrameLoop
{
    string? pendingLoad;
    Scene? building;

    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>A scene finished building.</summary>
    public event Action<string>? SceneLoaded;

    internal Scene SceneForNewRoots => building ?? ActiveScene;

    /// <summary>Asks for a scene switch at the end of the current frame step (the last request wins).</summary>
    public void RequestLoad(string name) => pendingLoad = name;

    public bool HasPendingLoad => pendingLoad is not null;

    void RunPendingLoad()
    {
        if (pendingLoad is not { } name) return;
        pendingLoad = null;
        LoadSceneNow(name);
    }

    /// <summary>
    /// Ends the active scene (its objects except the kept ones are destroyed, its delayed calls,
    /// routines and tweens end) and builds the named one. Unknown names are logged and change nothing.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        if (!Stage.TryGetBuilder(name, out var build))
        {
            services.Log.Write($"Scene '{name}' couldn't be loaded: no scene of that name is registered");
            return false;
        }
        pendingLoad = null;
        EndScene(ActiveScene, keepPersistent: true);
        var scene = new Scene(name, this);
        ActiveScene = scene;
        building = scene;
        try
        {
            using (DeferAwake()) Guard(() => build(scene), $"Building scene '{name}'");
        }
        finally { building = null; }
        MarkChanged();
        Guard(() => SceneLoaded?.Invoke(name), "sceneLoaded");
        Stage.RaiseLoaded(name);
        return true;
    }

    /// <summary>While the returned scope is open, Awake of new behaviours waits for the scope's end.</summary>
    public IDisposable DeferAwake() => Behaviours.DeferAwake();

    void EndScene(Scene scene, bool keepPersistent)
    {
        if (keepPersistent)
        {
            var keep = new List<GameObject>();
            foreach (var root in scene.roots.ToList())
                CollectKept(root, keep);
            foreach (var o in keep)
            {
                o.Detach();
                PersistentScene.AddRoot(o);
            }
        }
        foreach (var root in scene.roots.ToList()) GameObject.Destroy(root);
        scene.isLoaded = false;
        foreach (var p in parts) p.SceneEnded();

        static void CollectKept(GameObject o, List<GameObject> into)
        {
            if (o.DontDestroyOnLoad) { into.Add(o); return; }
            foreach (var c in o.children) CollectKept(c, into);
        }
    }

    // ---- the tree tells the parts what happened to its objects ----

    internal void RegisterBehaviour(Behaviour mb) => Behaviours.Register(mb);

    internal void OnActiveChanged(GameObject obj, bool nowActive)
    {
        var subtree = obj.SelfAndDescendants().ToList();
        if (nowActive)
        {
            Behaviours.AwakeActivated(subtree);
            return;
        }
        var owners = new HashSet<GameObject>(subtree);
        Routines.StopOwnedBy(owners);
        foreach (var p in parts.ToList()) p.Forget(owners);
    }

    internal void OnBehaviourDestroyed(Behaviour mb)
    {
        if (mb.dead) return;
        mb.dead = true;
        Calls.DropOwner(mb);
        Routines.StopOf(mb);
        if (mb.awoken) Guard(mb.RunOnDestroy, $"{mb.GetType().Name}.OnDestroy");
    }
}
