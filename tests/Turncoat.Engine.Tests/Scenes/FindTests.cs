namespace Turncoat.Engine.Tests.Scenes;

public class FindTests
{
    [Fact]
    public void Find_returns_the_oldest_active_object_of_that_name()
    {
        var w = new TestWorld();
        var first = w.Scene.CreateObject("enemy");
        var second = w.Scene.CreateObject("enemy");
        var parent = w.Scene.CreateObject("group");
        var third = w.Scene.CreateObject("enemy", parent);

        Assert.Same(first, w.Scene.Find("enemy"));
        first.SetActive(false);
        Assert.Same(second, w.Scene.Find("enemy"));
        second.Destroy();
        Assert.Same(third, w.Scene.Find("enemy"));
        parent.SetActive(false);
        Assert.Null(w.Scene.Find("enemy"));
        Assert.Same(first, w.Scene.FindIncludingInactive("enemy"));
        first.Destroy();
        Assert.Same(third, w.Scene.FindIncludingInactive("enemy"));
        Assert.Null(w.Scene.Find("nobody"));
        Assert.Null(w.Scene.FindIncludingInactive("nobody"));
    }

    [Fact]
    public void Renaming_updates_lookup_and_keeps_the_age_order()
    {
        var w = new TestWorld();
        var older = w.Scene.CreateObject("a");
        var newer = w.Scene.CreateObject("b");

        newer.Name = "a";
        Assert.Same(older, w.Scene.Find("a"));
        Assert.Null(w.Scene.Find("b"));

        older.Name = "c";
        Assert.Same(newer, w.Scene.Find("a"));
        Assert.Same(older, w.Scene.Find("c"));

        older.Name = "a";
        Assert.Same(older, w.Scene.Find("a"));
        Assert.Null(w.Scene.Find("c"));
    }

    [Fact]
    public void Names_are_exact()
    {
        var w = new TestWorld();
        w.Scene.CreateObject("Player");
        Assert.Null(w.Scene.Find("player"));
        Assert.Null(w.Scene.Find("Player "));
    }

    [Fact]
    public void An_object_added_from_outside_is_found_with_its_whole_subtree()
    {
        var w = new TestWorld();
        var root = new Turncoat.Engine.Scenes.SceneObject("crate");
        var lid = new Turncoat.Engine.Scenes.SceneObject("lid");
        lid.SetParent(root, keepWorld: false);
        var hidden = new Turncoat.Engine.Scenes.SceneObject("hidden");
        hidden.SetParent(root, keepWorld: false);
        hidden.SetActive(false);

        w.Scene.Add(root);

        Assert.Same(lid, w.Scene.Find("lid"));
        Assert.Null(w.Scene.Find("hidden"));
        Assert.Same(hidden, w.Scene.FindIncludingInactive("hidden"));
        Assert.Throws<InvalidOperationException>(() => w.Scene.Add(root));
    }

    [Fact]
    public void Find_with_tag_and_find_components_see_active_objects_in_hierarchy_order()
    {
        var w = new TestWorld();
        var a = w.Spawn("a");
        var b = w.Spawn("b", a.SceneObject);
        var c = w.Spawn("c");
        var off = w.Spawn("off", c.SceneObject, active: false);
        foreach (var p in new[] { a, b, c, off }) p.SceneObject.Tag = "Loot";
        a.SceneObject.Tag = "Other";

        Assert.Equal([b.SceneObject, c.SceneObject], w.Scene.FindWithTag("Loot"));
        Assert.Equal([a, b, c], w.Scene.FindComponents<Probe>());
        Assert.Equal([a, b, c, off], w.Scene.FindComponents<Probe>(includeInactive: true));
        Assert.Same(a, w.Scene.FindComponent<Probe>());
        a.SceneObject.SetActive(false);
        Assert.Same(c, w.Scene.FindComponent<Probe>());
    }
}
