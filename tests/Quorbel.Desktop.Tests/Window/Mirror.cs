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
        var prefs = new MemoryPreferenceStore();
        FreshGame.MarkPastFirstStart(prefs); // as the tests' windows start
        Host = new HeadlessHost(prefs: prefs, resources: Scenes.Resources, width: width, height: height)
        {
            ThrowOnErrors = false,
        };
        DB.Reset(new GameSession(Host.Engine));
        GameRandom.InitState(seed);
        Assert.True(GameStart.Begin(Host.Loop, Host.Screen.dataFolder)); // as the window opens the game
        Host.Step();
    }

    /// <summary>Screen pixels of the centre of a named active object.</summary>
    public Vector2 Centre(string name) => SceneLayout.WorldRect(Host.Find(name)).center;

#pragma warning disable CA1822 // asked of the mirror like its other questions, so a test need not know it needs nothing of it
    public Rect RectOf(GameObject o) => SceneLayout.WorldRect(o);
#pragma warning restore CA1822

    /// <summary>The colour the window shows at the face of tile <paramref name="index"/> (from 0) of the open row, and the game's.</summary>
    public ((byte r, byte g, byte b) seen, (byte r, byte g, byte b) expected) Tile(Shot shot, int index) => TileFace(Host, index).Seen(shot);

    /// <summary>The face of tile <paramref name="index"/> (from 0) of the open row as the game shows it now.</summary>
    public static TileLook TileFace(HeadlessHost host, int index)
    {
        var row = host.Find("GuessPanel").children.First(r => r.activeSelf);
        var face = row.Find($"Tiles/L{index + 1}/Face")!;
        var want = face.GetComponent<Image>()!.color;
        return new TileLook(SceneLayout.WorldRect(face), ((byte)(want.r * 255 + 0.5f), (byte)(want.g * 255 + 0.5f), (byte)(want.b * 255 + 0.5f)));
    }

    /// <summary>Where a tile's face is and the colour the game gives it.</summary>
    public readonly record struct TileLook(Rect Rect, (byte r, byte g, byte b) Expected)
    {
        /// <summary>The colour a picture shows at the face (clear of its letter), and the game's.</summary>
        public ((byte r, byte g, byte b) seen, (byte r, byte g, byte b) expected) Seen(Shot shot) =>
            (shot.Dominant((int)Rect.center.X, (int)(Rect.yMin + Rect.height * 0.2f), (int)(Rect.width * 0.12f)), Expected);

        public bool Shows(Shot shot) => Seen(shot) is var (seen, expected) && Shot.Near(seen, expected, 14);
    }

    /// <summary>Whether the window shows the open row's first tile (the given letter) as the game does: the row takes typing.</summary>
    public bool ShowsOpenRow(Shot shot) => Tile(shot, 0) is var (seen, expected) && Shot.Near(seen, expected, 14);

    /// <summary>The mirror in the play scene of online tournament <paramref name="t"/> at its first hole, for the positions of its controls.</summary>
    public Tourn OpenOnlineHole(otournament t)
    {
        var tourn = DB.createTourn(t.tournamentid, t.holes);
        tourn.online = true;
        tourn.name = t.name;
        tourn.players = [];
        DB.currentTourn = tourn;
        Host.LoadScene(Scenes.Play);
        Host.Step();
        return tourn;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
