/*
 * Checks lookup by name and path, component lookup, reparenting and destruction on a small object
 * tree. Each test calls Fixture and gets a tree of its own, so what one test moves or destroys is
 * not seen by another. The tree holds two objects named Row and two named Label, one of each under
 * Panel in an inactive branch; the path or the text of a result therefore tells which of the twins
 * was picked.
 */
namespace Quorbel.Engine.Tests;

public class SceneTreeTests
{
    // Canvas
    //   Panel
    //     Row          (inactive)
    //       Label
    //   Row
    //     Label
    //     Item
    static (Scene scene, GameObject canvas) Fixture()
    {
        var scene = new Scene("fixture");
        var canvas = new GameObject("Canvas");
        scene.AddRoot(canvas);
        var panel = new GameObject("Panel", canvas);
        var hidden = new GameObject("Row", panel);
        // Only this Row is switched off. Its Label stays active itself and is hidden through its
        // parent, which is the case the component lookups must skip.
        hidden.SetActive(false);
        new GameObject("Label", hidden).AddComponent<Text>().text = "hidden";
        var row = new GameObject("Row", canvas);
        new GameObject("Label", row).AddComponent<Text>().text = "shown";
        _ = new GameObject("Item", row);
        return (scene, canvas);
    }

    [Theory]
    [InlineData("Label", "Canvas/Panel/Row/Label")]      // depth-first: the first match, inactive or not
    [InlineData("Row/Label", "Canvas/Row/Label")]           // a path follows direct children
    [InlineData("Panel/Row/Label", "Canvas/Panel/Row/Label")]
    [InlineData("Panel/Row", "Canvas/Panel/Row")]
    [InlineData("Item/Label", null)]
    [InlineData("Canvas", null)]                         // relative to the object: itself excluded
    public void Object_find_by_name_or_relative_path(string query, string? expected) =>
        Assert.Equal(expected, Fixture().canvas.Find(query)?.path);

    /// <summary>
    /// Row/Item shows that a search must go on after a partial match: depth-first, the Row under
    /// Panel comes first but has no Item, so the second Row has to be tried.
    /// </summary>
    [Theory]
    [InlineData("Canvas", "Canvas")]
    [InlineData("Canvas/Row/Label", "Canvas/Row/Label")]
    [InlineData("Row/Item", "Canvas/Row/Item")]          // a path need not start at a root
    [InlineData("Item", "Canvas/Row/Item")]
    [InlineData("Nope", null)]
    public void Scene_find_by_name_or_path(string query, string? expected) =>
        Assert.Equal(expected, Fixture().scene.Find(query)?.path);

    [Fact]
    public void Component_lookup_skips_inactive_objects_unless_asked()
    {
        var (scene, canvas) = Fixture();
        Assert.Equal("shown", canvas.GetComponentInChildren<Text>()!.text);
        Assert.Equal("hidden", canvas.GetComponentInChildren<Text>(includeInactive: true)!.text);
        Assert.Single(canvas.GetComponentsInChildren<Text>());
        Assert.Equal(2, canvas.GetComponentsInChildren<Text>(true).Count);
        Assert.Equal("shown", scene.FindObjectOfType<Text>()!.text);
        // Fixture adds no Placement, yet the lookup finds one, the same instance that rect
        // returns.
        Assert.Same(canvas.rect, canvas.GetComponent<Placement>());
    }

    [Fact]
    public void Reparenting_and_sibling_order()
    {
        var (_, canvas) = Fixture();
        var panel = canvas.Find("Panel")!;
        var row = canvas.children[1];
        row.SetAsFirstSibling();
        Assert.Equal(["Row", "Panel"], canvas.children.Select(c => c.name));
        row.SetParent(panel);
        Assert.Same(panel, row.parent);
        Assert.Same(row, panel.children[^1]);
        // Row is a child of Panel by now, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => panel.SetParent(row));
    }

    [Fact]
    public void Destroyed_subtree_leaves_the_tree()
    {
        var (scene, canvas) = Fixture();
        var row = canvas.children[1];
        // Taken before the destruction, because afterwards no search from the scene leads to it.
        var label = row.children[0];
        GameObject.Destroy(row);
        Assert.False(label.isAlive);
        Assert.False(label.activeInHierarchy);
        Assert.Null(scene.Find("Item"));
        Assert.Single(canvas.children);
    }
}
