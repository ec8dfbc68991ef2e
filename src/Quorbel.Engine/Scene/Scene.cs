namespace Quorbel.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = [];

    public Scene(string name) => this.name = name;

    internal Scene(string name, FrameLoop loop) : this(name) => this.loop = loop;

    /// <summary>The frame loop that plays this scene (null for a scene made outside one).</summary>
    internal readonly FrameLoop? loop;

    public string name { get; }
    public IReadOnlyList<GameObject> rootObjects => roots;
    public GameObject[] GetRootGameObjects() => [.. roots];
    public bool isLoaded { get; internal set; } = true;

    internal void AddRoot(GameObject o)
    {
        o.ownScene = this;
        roots.Add(o);
    }

    internal void RemoveRoot(GameObject o)
    {
        roots.Remove(o);
        if (o.ownScene == this) o.ownScene = null;
    }

    internal int IndexOfRoot(GameObject o) => roots.IndexOf(o);

    /// <summary>
    /// Finds an object, inactive ones included. A single name searches every root's tree depth-first.
    /// A path "a/b/c" starts at a root named "a"; when no root matches, it may start at any object.
    /// </summary>
    public GameObject? Find(string nameOrPath) => FindIn(roots, nameOrPath);

    internal static GameObject? FindIn(IEnumerable<GameObject> roots, string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (!nameOrPath.Contains('/'))
        {
            foreach (var r in roots)
            {
                if (r.name == nameOrPath) return r;
                var hit = r.FindInSubtree(nameOrPath);
                if (hit is not null) return hit;
            }
            return null;
        }
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var r in roots)
        {
            if (r.name != parts[0]) continue;
            var hit = GameObject.FindPath(r, parts, 1);
            if (hit is not null) return hit;
        }
        foreach (var r in roots)
            foreach (var o in r.SelfAndDescendants())
            {
                if (o.name != parts[0]) continue;
                var hit = GameObject.FindPath(o, parts, 1);
                if (hit is not null) return hit;
            }
        return null;
    }

    /// <summary>The first component of the type on an active object of this scene.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public override string ToString() => name;
}
