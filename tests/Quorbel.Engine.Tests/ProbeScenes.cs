using Quorbel.Engine.Testing;

namespace Quorbel.Engine.Tests;

/// <summary>A headless host whose scenes hold probes that write what the frame loop calls on them into one log.</summary>
public abstract class ProbeScenes : IDisposable
{
    protected readonly HeadlessHost host = new();
    protected readonly List<string> log = [];

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected Probe AddProbe(string id, GameObject parent)
    {
        var o = new GameObject(id, parent);
        var p = o.AddComponent<Probe>();
        p.log = log;
        p.id = id;
        return p;
    }

    /// <summary>Loads a scene with one probe "p" under the canvas and runs its Start.</summary>
    protected Probe StartScene(string scene = "loop")
    {
        Probe? probe = null;
        host.Stage.Register(scene, scene => probe = AddProbe("p", Scenes.Canvas(scene)));
        host.LoadScene(scene);
        host.Step();
        log.Clear();
        return probe!;
    }
}
