namespace Quorbel.Engine;

/// <summary>
/// A factory for a subtree, the counterpart of a prefab. Instantiate creates the subtree as the last
/// child of a container; its behaviours get Awake once the subtree is complete and Start at the next
/// frame step, before their first Update.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject, GameObject> build;

    /// <param name="build">Creates the subtree under the given container and returns its root.</param>
    public Template(string name, Func<GameObject, GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    /// <param name="build">Fills a fresh root object named after the template.</param>
    public Template(string name, Action<GameObject> build)
    {
        this.name = name;
        this.build = container =>
        {
            var root = new GameObject(name, container);
            build(root);
            return root;
        };
    }

    public Template(Action<GameObject> build) : this("Template", build) { }

    public string name { get; }

    public GameObject Instantiate(GameObject container, bool takeContainerScale = false)
    {
        ArgumentNullException.ThrowIfNull(container);
        var engine = container.engine;
        GameObject root;
        if (engine is null) root = build(container);
        else
        {
            using (engine.DeferAwake()) root = build(container);
        }
        if (root.parent != container) root.SetParent(container);
        else root.SetAsLastSibling();
        if (takeContainerScale) root.rect.localScale = container.rect.localScale;
        return root;
    }

    /// <summary>Instantiates and returns the component of the type on the new root.</summary>
    public T Instantiate<T>(GameObject container, bool takeContainerScale = false) where T : class =>
        Instantiate(container, takeContainerScale).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template '{name}' has no {typeof(T).Name} on its root.");
}
