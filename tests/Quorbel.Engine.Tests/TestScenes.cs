/*
 * Fixtures the engine tests build scenes with. A probe turns its callbacks and coroutine steps
 * into text entries, so a test can compare order, and the frame after "@", as plain strings. The
 * scene builders place boxes by size and centre offset, and a button made here reports its own
 * clicks by name.
 */
using System.Collections;

namespace Quorbel.Engine.Tests;

/// <summary>Records the calls it gets, in one shared list, as "name:event".</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// A new probe has a list of its own; assign one list to several probes to see their order
    /// across objects.
    /// </summary>
    public List<string> log = [];
    public string id = "probe";

    protected override void Awake() => log.Add($"{id}:Awake");
    protected override void Start() => log.Add($"{id}:Start");
    protected override void Update() => log.Add($"{id}:Update");
    protected override void OnDestroy() => log.Add($"{id}:OnDestroy");

    void first() => log.Add($"{id}:first@{Time.frameCount}");
    void second() => log.Add($"{id}:second@{Time.frameCount}");
    private void hidden() => log.Add($"{id}:hidden");
    public void Mark(string what) => log.Add($"{id}:{what}@{Time.frameCount}");

    /// <summary>
    /// Marks the label only when the engine resumes the routine, so the frame in the entry shows
    /// how long the instruction held it.
    /// </summary>
    public IEnumerator Wait(object? instruction, string label)
    {
        yield return instruction;
        Mark(label);
    }

    public IEnumerator Nested()
    {
        Mark("outer-begin");
        // Yields the enumerator itself: "outer-end" comes after "inner-end" only if the engine
        // runs the inner routine to its end first.
        yield return Inner();
        Mark("outer-end");
    }

    IEnumerator Inner()
    {
        Mark("inner-begin");
        yield return new WaitSeconds(0.1f);
        Mark("inner-end");
    }
}

internal static class Scenes
{
    /// <summary>A root canvas with a scaler, as every scene has.</summary>
    internal static GameObject Canvas(Scene scene, string name = "Canvas")
    {
        var c = new GameObject(name, scene);
        c.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>An object with an anchored size and position (anchored at the parent's centre).</summary>
    internal static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var o = new GameObject(name, parent);
        o.rect.SetAnchored(new(0.5f, 0.5f), new(x, y), new(w, h));
        return o;
    }

    internal static Button ButtonAt(string name, GameObject parent, float x, float y, float w, float h, List<string> clicks)
    {
        var o = Box(name, parent, x, y, w, h);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }
}
