using System.Numerics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The same game run headlessly beside the window, at the window's size and from the same seed, so a
/// test knows where the window draws each named object, which hidden word the seed gives and how the
/// tree should look after the same moves.
/// </summary>
public sealed class Mirror : IDisposable
{
    public HeadlessHost Host { get; }

    public Mirror(int width, int height, int seed)
    {
        Scenes.RegisterAll();
        DB.Reset();
        Host = new HeadlessHost(prefs: new MemoryPreferenceStore(), resources: Scenes.Resources, width: width, height: height)
        {
            ThrowOnErrors = false,
        };
        GameRandom.InitState(seed);
        Host.LoadScene(Scenes.Start);
        Host.Step();
    }

    /// <summary>Screen pixels of the centre of a named active object.</summary>
    public Vector2 Centre(string name) => SceneLayout.WorldRect(Host.Find(name)).center;

    public Rect RectOf(GameObject o) => SceneLayout.WorldRect(o);

    public void Dispose()
    {
        Host.Dispose();
        DB.Reset();
    }
}
