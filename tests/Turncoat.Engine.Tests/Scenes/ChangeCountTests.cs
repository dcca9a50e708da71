/*
 * Checks how a scene counts clones or additions, removals and relabels, in that order in
 * SceneChangeCounts. The tests take a starting count and compare differences, so whatever setup
 * added does not matter.
 */
using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Scenes;

public class ChangeCountTests
{
    /// <summary>
    /// Three levels deep, so counting per object would give 3 where the tests expect 1 per subtree.
    /// </summary>
    private static SceneObject Tree(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        var arm = scene.CreateObject("Arm", root);
        scene.CreateObject("Hand", arm);
        return root;
    }

    [Fact]
    public void Clones_removals_and_relabels_are_counted_once_per_subtree_or_change_and_repeats_of_a_value_are_not()
    {
        var w = new TestWorld();
        var original = Tree(w.Scene, "Crate");
        var start = w.Scene.ChangeCounts;

        var clone = w.Scene.Instantiate(original, Vector3.One, Quaternion.Identity);
        // This clone goes under a child of its own original and still counts as one.
        w.Scene.Instantiate(original, Vector3.Zero, Quaternion.Identity, parent: original.GetChild(0));
        Assert.Equal(new SceneChangeCounts(2, 0, 0), w.Scene.ChangeCounts - start);

        clone.Name = "Renamed";
        clone.Name = "Renamed";
        clone.Tag = "Box";
        clone.Tag = "Box";
        clone.GetChild(0).Layer = 5;
        clone.GetChild(0).Layer = 5;
        // Name, Tag and the child's Layer give 3; setting the same value a second time adds
        // nothing.
        Assert.Equal(new SceneChangeCounts(2, 0, 3), w.Scene.ChangeCounts - start);

        clone.Destroy();
        w.Step();
        // Moving an object inside the scene is neither a clone nor a removal.
        original.GetChild(0).GetChild(0).SetParent(null);
        var after = w.Scene.ChangeCounts - start;
        Assert.Equal(new SceneChangeCounts(2, 1, 3), after);
        Assert.Equal(6, after.Total);
    }

    [Fact]
    public void An_object_made_outside_the_scene_counts_when_it_is_added_not_while_it_is_built()
    {
        var w = new TestWorld();
        var start = w.Scene.ChangeCounts;
        var loose = new SceneObject("Loose") { Tag = "Loose", Layer = 3 };
        new SceneObject("Child").SetParent(loose);
        loose.Name = "Still loose";
        Assert.Equal(default, w.Scene.ChangeCounts - start);
        // The object and its child enter together as one addition. The labels set beforehand are
        // not counted afterwards either.
        w.Scene.Add(loose);
        Assert.Equal(new SceneChangeCounts(1, 0, 0), w.Scene.ChangeCounts - start);
    }
}
