using System.Collections;
using System.Reflection;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>Every picture any scene of the game can show is shipped beside the program.</summary>
[Collection("Serial")]
public sealed class ShippedPicturesTests
{
    [Fact]
    public void Every_sprite_key_a_scene_can_name_is_shipped()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var scene in Scenes.All) keys.UnionWith(KeysOf(scene));
        Assert.Contains("ui/hint5", keys);       // named by the play scene's hint bar
        Assert.Contains("avatar/hair/33", keys); // named by the profile builder's item lists
        var paths = AssetPaths.BesideExecutable();
        var missing = keys.Where(k => paths.Picture(k) is not { } file || !File.Exists(file)).ToList();
        Assert.True(missing.Count == 0, "not shipped: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The sprite keys of a scene once it has started: every image in its tree, shown or hidden, and
    /// every sprite its controllers hold (lists of avatar items, pictures they swap in).
    /// </summary>
    static HashSet<string> KeysOf(string scene)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        using (var host = new HeadlessHost(resources: Scenes.Resources) { ThrowOnErrors = false })
        {
            DB.Reset(new GameSession(host.Engine));
            GameStart.RegisterScenes(host.Stage);
            DB.Load();
            DB.currentTourn = DB.createTourn2(0, 9, 1);
            DB.SaveCurrentTournament();
            host.LoadScene(scene);
            host.RunFor(1);
            foreach (var root in host.Engine.DrawRoots)
                foreach (var o in root.SelfAndDescendants())
                    foreach (var c in o.GetComponents())
                    {
                        if (c is Image image) { Add(image.sprite); Add(image.overrideSprite); }
                        if (c is Behaviour controller) AddHeld(controller);
                    }
        }
        return keys;

        void Add(Sprite? s)
        {
            if (s is { isPlain: false }) keys.Add(s.key);
        }

        void AddHeld(Behaviour controller)
        {
            const BindingFlags fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = controller.GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(fields | BindingFlags.DeclaredOnly))
                    switch (f.GetValue(controller))
                    {
                        case Sprite s: Add(s); break;
                        case IEnumerable list and not string:
                            foreach (var item in list) if (item is Sprite s) Add(s);
                            break;
                    }
        }
    }
}
