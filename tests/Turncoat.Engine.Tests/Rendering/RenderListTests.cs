using Turncoat.Engine.Hosting;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Drawing;

public class RenderListTests
{
    /// <summary>
    /// Removals leave holes that the next read closes: whatever mix of removals, additions and clones a
    /// frame brings, the list holds exactly the live renderers and lights, in the order they joined.
    /// </summary>
    [Fact]
    public void The_list_keeps_the_live_renderers_and_lights_in_joining_order_through_removals_and_clones()
    {
        var host = new HeadlessHost();
        host.Register("s", _ => { });
        var scene = host.Load("s");
        var list = scene.GetService<RenderList>();
        SceneObject Make(string name)
        {
            var o = scene.CreateObject(name);
            o.AddComponent(new MeshRenderer());
            o.AddComponent(new Light());
            return o;
        }
        string[] Names() => [.. list.Renderers.Select(r => r.Name)];
        string[] LightNames() => [.. list.Lights.Select(l => l.Name)];

        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        b.Destroy();
        d.GetComponent<MeshRenderer>()!.Destroy();
        Assert.Equal(["a", "c"], Names());
        Assert.Equal(["a", "c", "d"], LightNames());

        // A clone of a live object copies its fields: it must get a place of its own.
        var copy = scene.Instantiate(c, default, System.Numerics.Quaternion.Identity);
        copy.Name = "copy";
        a.Destroy();
        Make("e");
        Assert.Equal(["c", "copy", "e"], Names());
        Assert.Equal(["c", "d", "copy", "e"], LightNames());
        Assert.Equal(3, list.Renderers.Count);
        Assert.Equal("copy", list.Renderers[1].Name);

        c.Destroy();
        copy.Destroy();
        Assert.Equal(["e"], Names());
        Assert.Equal(["d", "e"], LightNames());
    }
}
