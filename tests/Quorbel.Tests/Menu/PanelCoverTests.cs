/*
 * Rebuilds the order in which the menu draws its objects and reports whatever visible lies over an
 * opened panel's card. Walk lists the active objects parent first, so a later entry is painted on
 * top; Under then exempts the panel's own content and Overlap compares the world rectangles.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>The menu's panels are drawn over everything of the menu: nothing of the home screen (the coin balance included) covers a panel's card.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class PanelCoverTests : MenuHost
{
    public static TheoryData<string, string[]> Panels => new()
    {
        // the panel's card, the clicks that open it
        { "statPanel/Card", ["StatsButton"] },
        { "optionPanel/Card", ["OptionsButton"] },
        { "storePanel/Card", ["StoreButton"] },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Nothing_is_drawn_over_a_panel_s_card(string card, string[] clicks)
    {
        Store.SetInt("Coins", 1234);
        Enter(Scenes.Menu);
        foreach (var c in clicks) Host.Click(c);
        Host.RunFor(1.5f); // the card has grown in
        var shown = Host.Find(card);
        var panel = shown.parent!;
        var face = SceneLayout.WorldRect(shown);

        var order = new List<GameObject>();
        foreach (var root in Host.Engine.DrawRoots) Walk(root, order);
        int at = order.IndexOf(panel);
        // IndexOf gives -1 for a panel that is not drawn, and the search below would then blame
        // the whole menu.
        Assert.True(at >= 0, $"{panel.path} is not drawn");
        var over = order.Skip(at + 1)
            .Where(o => !Under(o, panel) && (o.GetComponent<Image>() is not null || o.GetComponent<Text>() is { text.Length: > 0 }))
            .Where(o => Overlap(SceneLayout.WorldRect(o), face))
            .Select(o => o.path).ToList();
        Assert.True(over.Count == 0, $"drawn over {card}: {string.Join(", ", over)}");
    }

    static void Walk(GameObject o, List<GameObject> order)
    {
        if (!o.activeSelf) return;
        order.Add(o);
        foreach (var c in o.children) Walk(c, order);
    }

    /// <summary>
    /// Starts at the object itself, so the panel counts as being under itself.
    /// </summary>
    static bool Under(GameObject o, GameObject root)
    {
        for (var x = o; x is not null; x = x.parent) if (x == root) return true;
        return false;
    }

    /// <summary>
    /// The shared area must exceed half a unit on both axes, so cards that merely touch, or differ
    /// by rounding, do not count.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        Math.Min(a.xMax, b.xMax) - Math.Max(a.xMin, b.xMin) > 0.5f && Math.Min(a.yMax, b.yMax) - Math.Max(a.yMin, b.yMin) > 0.5f;
}
