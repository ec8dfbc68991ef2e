namespace Quorbel.Desktop.Tests.Host;

/// <summary>A cache's entries go once none of the last few scenes used them; one used meanwhile stays.</summary>
public class SceneUseTests
{
    [Fact]
    public void Entries_unused_in_the_last_scenes_are_named_once()
    {
        var use = new SceneUse<string>(keptScenes: 3);
        use.Used("title");
        use.Used("name");
        var named = new List<(int scene, string key)>();
        for (int scene = 1; scene <= 8; scene++)
        {
            foreach (var key in use.NewScene()) named.Add((scene, key));
            if (scene <= 4) use.Used("title"); // drawn in every scene up to the fourth
        }
        // "name" was last used before scene 1: gone once three scenes have passed without it;
        // "title" three scenes after the fourth.
        Assert.Equal([(3, "name"), (7, "title")], named);
    }

    [Fact]
    public void An_entry_used_again_after_it_was_named_is_kept_anew()
    {
        var use = new SceneUse<int>(keptScenes: 2);
        use.Used(7);
        Assert.Empty(use.NewScene());
        Assert.Equal([7], use.NewScene());
        use.Used(7); // loaded again
        Assert.Empty(use.NewScene());
        Assert.Equal([7], use.NewScene());
        Assert.Empty(use.NewScene());
    }
}
