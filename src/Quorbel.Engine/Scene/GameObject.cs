namespace Quorbel.Engine;

/// <summary>
/// A node of the scene tree: a name, an ordered list of children, an active flag, a rectangle
/// transform and components. A child belongs to its parent's frame loop; a root object is made in a
/// scene (<see cref="GameObject(string, Scene)"/>) or in a loop's scene that is being built (or its
/// active one, <see cref="GameObject(string, FrameLoop)"/>); one made with neither is a free object of no scene.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> kids = [];
    readonly List<Component> components = [];
    string objectName;
    /// <summary>
    /// This object's own flag only; activeInHierarchy combines it with the flags of the ancestors.
    /// </summary>
    bool active = true;
    bool dontDestroyOnLoad;
    internal Scene? ownScene; // set on root objects only
    internal FrameLoop? engine;
    /// <summary>
    /// Set once by MarkDestroyed and not cleared again: from then on SetParent does nothing, and
    /// adding a child or a new component throws.
    /// </summary>
    internal bool destroyed;

    public GameObject(string name, GameObject? parent = null)
    {
        objectName = name ?? "";
        rect = new Placement();
        rect.Attach(this);
        components.Add(rect);
        if (parent is not null)
        {
            if (parent.destroyed) throw new InvalidOperationException($"Cannot add '{name}' to the destroyed object '{parent.name}'.");
            engine = parent.engine;
            this.parent = parent;
            parent.kids.Add(this);
        }
        MarkChanged();
    }

    /// <summary>A root object of the scene.</summary>
    public GameObject(string name, Scene scene) : this(name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        engine = scene.loop;
        scene.AddRoot(this);
        MarkChanged();
    }

    /// <summary>A root object of the scene the loop is building, or else of its active scene.</summary>
    public GameObject(string name, FrameLoop loop) : this(name)
    {
        ArgumentNullException.ThrowIfNull(loop);
        engine = loop;
        loop.SceneForNewRoots.AddRoot(this);
        MarkChanged();
    }

    public string name
    {
        get => objectName;
        set { objectName = value ?? ""; MarkChanged(); }
    }

    public GameObject? parent { get; private set; }

    /// <summary>The frame loop this object runs in (its root's), or null for a free object.</summary>
    public FrameLoop? loop => engine;
    public IReadOnlyList<GameObject> children => kids;
    public int childCount => kids.Count;
    public GameObject GetChild(int index) => kids[index];

    /// <summary>The rectangle transform; every object has one.</summary>
    public Placement rect { get; }
    public Placement transform => rect;

    /// <summary>The scene this object lives in (that of its root), or null for a free object.</summary>
    public Scene? scene => root.ownScene;

    public GameObject root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool isAlive => !destroyed;

    /// <summary>"Root/Child/Grandchild".</summary>
    public string path => parent is null ? name : parent.path + "/" + name;

    public override string ToString() => path;

    // ---- activity ----

    public bool activeSelf => active;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough for false, though activeSelf stays true. Destruction
            // needs a check on this object only, because MarkDestroyed marks the whole subtree.
            for (var o = this; o is not null; o = o.parent)
                if (!o.active) return false;
            return !destroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (active == value) return;
        // Read before the flag changes. Under an inactive parent both readings are false, so the
        // tree is marked changed but OnActiveChanged is not called.
        bool was = activeInHierarchy;
        active = value;
        MarkChanged();
        bool now = activeInHierarchy;
        if (was != now) engine?.OnActiveChanged(this, now);
    }

    /// <summary>When set, the object (with its subtree) is kept when another scene is loaded.</summary>
    public bool DontDestroyOnLoad
    {
        get => dontDestroyOnLoad;
        set => dontDestroyOnLoad = value;
    }

    // ---- hierarchy ----

    public int GetSiblingIndex() => parent is not null ? parent.kids.IndexOf(this) : ownScene?.IndexOfRoot(this) ?? 0;

    public void SetParent(GameObject? newParent, bool worldPositionStays = false)
    {
        if (destroyed) return;
        if (newParent == parent && (newParent is not null || ownScene is not null)) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot make '{name}' a child of its own descendant '{newParent!.name}'.");
        if (newParent is { destroyed: true }) throw new InvalidOperationException($"Cannot move '{name}' under the destroyed object '{newParent.name}'.");

        System.Numerics.Vector2? worldPivot = worldPositionStays ? SceneLayout.WorldPivot(this) : null;
        bool wasActive = activeInHierarchy;
        var oldScene = scene;
        Detach();
        if (newParent is not null)
        {
            parent = newParent;
            newParent.kids.Add(this);
            if (engine is null && newParent.engine is { } joined)
            {
                engine = joined;
                foreach (var o in SelfAndDescendants())
                    foreach (var c in o.components) c.JoinedLoop(joined);
            }
        }
        else
        {
            (oldScene ?? engine?.SceneForNewRoots)?.AddRoot(this);
        }
        if (worldPivot is { } wp)
        {
            var now = SceneLayout.WorldPivot(this);
            var scale = parent is null ? System.Numerics.Vector2.One : SceneLayout.WorldScale(parent);
            var d = wp - now;
            if (scale.X != 0 && scale.Y != 0)
                rect.anchoredPosition += new System.Numerics.Vector2(d.X / scale.X, -d.Y / scale.Y);
        }
        MarkChanged();
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) engine?.OnActiveChanged(this, isActive);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent?.kids ?? ownScene?.roots;
        if (list is null) return;
        int at = list.IndexOf(this);
        if (at < 0) return;
        list.RemoveAt(at);
        // The index counts positions after the removal, so it is the final place: in A, B, C,
        // moving A to 1 gives B, A, C. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Only unlinks; marking the change and reporting activity are left to the callers.
    /// </summary>
    internal void Detach()
    {
        if (parent is not null)
        {
            parent.kids.Remove(this);
            parent = null;
        }
        else
        {
            ownScene?.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Removes the object and its subtree from the tree at once. Its behaviours get OnDestroy and no
    /// further calls; their delayed calls and routines end.
    /// </summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        var engine = obj.engine;
        obj.Detach();
        obj.MarkDestroyed(engine);
        engine?.MarkChanged();
    }

    /// <summary>
    /// The flag is set before the components are told, so a handler cannot add a component here and
    /// upset the loop over them.
    /// </summary>
    void MarkDestroyed(FrameLoop? eng)
    {
        destroyed = true;
        foreach (var c in components)
            if (c is Behaviour mb) eng?.OnBehaviourDestroyed(mb); else c.OnDestroyedInternal();
        // Walks a copy, because a handler may still move a child out of the list during the loop.
        foreach (var child in kids.ToArray()) child.MarkDestroyed(eng);
    }

    // ---- components ----

    public IReadOnlyList<Component> GetComponents() => components;

    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(Placement)) return (T)(Component)rect;
        if (destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (engine is not null) c.JoinedLoop(engine);
        if (c is Behaviour mb)
        {
            if (engine is not null) engine.RegisterBehaviour(mb);
            else mb.RunAwakeDetached();
        }
        MarkChanged();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when the method returns false, despite the non-nullable type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Ancestors are checked once here; below this point each child's own flag suffices, and an
        // inactive child hides its whole subtree.
        if (includeInactive || activeInHierarchy) Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> into, bool inactive)
        {
            foreach (var c in o.components) if (c is T t) into.Add(t);
            foreach (var child in o.children)
                if (inactive || child.activeSelf) Collect(child, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores active flags.
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- lookup ----

    /// <summary>
    /// "a/b/c" follows child names from this object; a single name searches the whole subtree
    /// depth-first (this object excluded) and returns the first match. Inactive objects are found too.
    /// </summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (!path.Contains('/')) return FindInSubtree(name: path);
        // Empty parts are dropped, so "/a" matches direct children only, while "a" searches the
        // whole subtree.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return FindPath(this, parts, 0);
    }

    internal GameObject? FindInSubtree(string name)
    {
        foreach (var child in children)
        {
            if (child.name == name) return child;
            var deeper = child.FindInSubtree(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Siblings may share a name, so a dead end goes back to the next match: with two children "a",
    /// of which only the second has a "b", "a/b" finds that "b".
    /// </summary>
    internal static GameObject? FindPath(GameObject from, string[] parts, int index)
    {
        if (index == parts.Length) return from;
        foreach (var child in from.children)
        {
            if (child.name != parts[index]) continue;
            var hit = FindPath(child, parts, index + 1);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Depth-first pre-order walk of this object and its subtree.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        var stack = new Stack<GameObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            // Pushed in reverse so that the first child is popped first: A with children B and C,
            // and D under B, gives A, B, D, C. Children are read only when the caller asks for the
            // next object, so changes made to the current one are seen.
            for (int i = o.kids.Count - 1; i >= 0; i--) stack.Push(o.kids[i]);
        }
    }

    internal void MarkChanged() => engine?.MarkChanged();
}
