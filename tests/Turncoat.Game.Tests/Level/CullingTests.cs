using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tests.Level;

public class CullingTests
{
    private static (bool Drawn, bool Bones, bool Anim, bool Script) State(SceneObject h) => (
        h.GetChild(0).GetComponent<MeshRenderer>()!.Enabled, h.GetChild(1).ActiveSelf,
        h.GetComponent<AnimationController>()!.Enabled, h.GetComponent<EnemyScript>()!.Enabled);

    /// <summary>An ordinary level with nothing generated in it but the humans a test adds to the culling list.</summary>
    private static FlowFixture Empty() => new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; },
        author: x => HumanFixture.Add(x.Enemies, "classd keeps the level going", position: new Vector3(0, 0, 500))).Start(stage: false);

    private static SceneObject Human(FlowFixture f, Vector3 at, bool alive = true)
    {
        var h = HumanFixture.Add(f.Enemies, "classd", position: at).SceneObject;
        h.GetComponent<EnemyScript>()!.Enabled = true;
        if (!alive) h.GetComponent<BoxCollider>()!.Enabled = false;
        f.Spawner.enemies.Add(h);
        return h;
    }

    [Theory]
    [InlineData(79.9f, true)]
    [InlineData(80f, true)]
    [InlineData(80.01f, false)]
    [InlineData(300f, false)]
    public void A_human_farther_than_80_loses_body_bones_animation_and_behaviour(float distance, bool near)
    {
        var f = Empty();
        f.Player.Transform.Position = new Vector3(10f, 0f, 0f);
        var h = Human(f, new Vector3(10f + distance, 0f, 0f));
        f.Spawner.NpcUpdate();
        Assert.Equal((near, near, near, near), State(h));
        // And back when the player comes close again.
        f.Player.Transform.Position = h.Transform.Position;
        f.Spawner.NpcUpdate();
        Assert.Equal((true, true, true, true), State(h));
    }

    [Fact]
    public void A_corpse_that_comes_near_is_drawn_but_stays_without_bones_animation_and_behaviour()
    {
        var f = Empty();
        var h = Human(f, new Vector3(200f, 0f, 0f), alive: false);
        f.Spawner.NpcUpdate();
        Assert.Equal((false, false, false, false), State(h));
        f.Player.Transform.Position = new Vector3(190f, 0f, 0f);
        f.Spawner.NpcUpdate();
        Assert.Equal((true, false, false, false), State(h));
    }

    [Theory]
    [InlineData(80f, true)]
    [InlineData(80.01f, false)]
    public void Scenery_exactly_80_away_stays_on(float distance, bool on)
    {
        var f = Empty();
        var o = f.Host.Scene.CreateObject("Crate");
        o.Transform.Position = new Vector3(0f, 0f, distance);
        f.Spawner.objects.Add(o);
        f.Spawner.ObjectUpdate();
        Assert.Equal(on, o.ActiveSelf);
    }

    [Fact]
    public void The_tick_re_culls_scenery_after_more_than_8_units_and_humans_once_a_second()
    {
        var f = Empty();
        var s = f.Spawner;
        var crate = f.Host.Scene.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, 85f);
        s.objects.Add(crate);
        var h = Human(f, new Vector3(0f, 0f, 85f));

        // 8 units exactly is not enough.
        f.Player.Transform.Position = new Vector3(0f, 0f, 8f);
        f.Host.Step();
        Assert.True(crate.ActiveSelf);
        f.Player.Transform.Position = new Vector3(0f, 0f, -8.5f);
        f.Host.Step();
        Assert.False(crate.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, -8.5f), s.lastPos);

        // Until the timer reaches a second every human stays as it is.
        Assert.True(State(h).Drawn);
        s.timerShow = 0f;
        f.Host.FrameTime = 0.25f;
        f.Host.Step(3);
        Assert.True(State(h).Drawn);
        f.Host.Step();
        Assert.Equal((false, false, false, false), State(h));
        Assert.Equal(0f, s.timerShow);
    }

    [Fact]
    public void A_stage_never_culls_its_humans()
    {
        var f = new FlowFixture().Start(stage: true);
        Assert.Empty(f.Spawner.enemies);
        f.Player.Transform.Position = new Vector3(0f, 0f, -1000f);
        f.Host.FrameTime = 0.25f;
        f.Host.Step(12);
        foreach (var h in f.Enemies.Children)
            Assert.True(h.GetChild(0).GetComponent<MeshRenderer>()!.Enabled && h.GetChild(1).ActiveSelf && h.GetComponent<AnimationController>()!.Enabled);
    }

    [Fact]
    public void Every_switchable_component_of_the_body_object_follows_the_pass()
    {
        var f = Empty();
        var h = Human(f, new Vector3(500f, 0f, 0f));
        var extra = h.GetChild(0).AddComponent(new BodyProbe());
        var below = new SceneObject("Part");
        below.SetParent(h.GetChild(0), keepWorld: false);
        var deeper = below.AddComponent<MeshRenderer>();
        f.Spawner.NpcUpdate();
        Assert.False(extra.Enabled);
        Assert.True(deeper.Enabled); // only the body object itself is switched
    }

    private sealed class BodyProbe : Component
    {
        public bool Enabled { get; set; } = true;
    }
}
