/*
 * Fires bullets through an NpcFixture and checks what they hit, what they pass through and when
 * they disappear. A test places walls, humans or the player along the line of fire, calls Fire,
 * and steps the host until hitSomething is set. The turned flag gives the side of a bullet or
 * human: true for the player's allies, false for hostiles. Once hitSomething is set the bullet is
 * inert, and its object is removed later.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tests.Npc;

public class BulletScriptTests
{
    private static NpcFixture Level(float frameTime)
    {
        var f = new NpcFixture(frameTime: frameTime);
        f.Physics.SyncTransforms();
        return f;
    }

    /// <summary>
    /// Bullets fly 50 units a second, so a frame of 1/3 s covers about 16.7 units, from z 16.7 to
    /// 33.3 in one go. A check of end positions alone would miss the 0.1 thick wall at 20, so the
    /// path between them has to be tested.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f)]
    [InlineData(1f / 60f)]
    public void A_bullet_stops_at_a_thin_wall_at_any_frame_rate(float frameTime)
    {
        var f = Level(frameTime);
        var wall = f.Scene.CreateObject("Wall");
        wall.Layer = GameLayers.Walls;
        wall.Transform.Position = new Vector3(0, 1, 20);
        wall.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.1f) });
        var b = f.Fire(f.BulletTemplate(), new Vector3(0, 1, 0), Vector3.UnitZ, turned: false);
        Assert.True(f.Host.StepUntil(() => b.hitSomething, 200));
        var impact = Assert.Single(f.Named("impact concrete"));
        Assert.InRange(impact.Transform.Position.Z, 19.9f, 20f); // on the near face
        // The effect faces back out of the wall.
        Assert.True(Vector3.Dot(impact.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Assert.Equal(1, f.Playing(f.Hit));
        Assert.False(b.SceneObject.GetComponent<Collider>()!.Enabled);
        Assert.False(b.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(b.SceneObject.GetComponent<Light>()!.Enabled);
        Assert.InRange(b.auds!.Pitch, 0.75f, 1.25f);
        var at = b.Transform.Position;
        f.Host.Step(3);
        Assert.Equal(at, b.Transform.Position); // inert after the hit
        // The hit only switches off collider, renderer and light; the object itself has to be gone
        // within about 3 s.
        f.Run(3.1f);
        Assert.False(b.SceneObject.Exists);
    }

    /// <summary>
    /// The player's health can regenerate while the bullet is in flight, so the 9 damage is checked
    /// with a margin of 1 either way.
    /// </summary>
    [Theory]
    [InlineData(1f / 3f)]
    [InlineData(1f / 60f)]
    public void A_hostile_bullet_hits_the_players_character_mover(float frameTime)
    {
        var f = Level(frameTime);
        f.Floor();
        var player = f.AddPlayer(new Vector3(0, 0, 25));
        f.Host.Step(1);
        float before = player.hp;
        var b = f.Fire(f.BulletTemplate(), new Vector3(0, 1.3f, 0), Vector3.UnitZ, turned: false, dmg: 9);
        Assert.True(f.Host.StepUntil(() => b.hitSomething, 200));
        Assert.InRange(player.hp, before - 9 - 1f, before - 9 + 1f);
        Assert.Single(f.Named("impact flesh"));
        Assert.Equal(1, f.Playing(f.Grunt));
    }

    /// <summary>
    /// Both humans stand in line, at 8 and 16, so the bullet has to cross the nearer one to reach
    /// the other. Full health on the first and exactly 12 lost on the second show that passing
    /// through costs neither health nor damage.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bullets_pass_through_their_own_side_and_hit_the_other(bool allyBullet)
    {
        var f = Level(1f / 60f);
        // In the line of fire: first a human of the shooter's side, then one of the other side.
        var own = f.AddHuman("classd", new Vector3(0, 0, 8), turned: allyBullet);
        var other = f.AddHuman("classd", new Vector3(0, 0, 16), turned: !allyBullet);
        f.Host.Step(1);
        var b = f.Fire(f.BulletTemplate(), new Vector3(0, 1, 0), Vector3.UnitZ, turned: allyBullet, dmg: 12);
        Assert.True(f.Host.StepUntil(() => b.hitSomething, 120));
        Assert.Equal(own.maxHp, own.hp);
        Assert.Equal(other.maxHp - 12, other.hp);
        Assert.Equal(allyBullet ? GameLayers.AllyBullet : GameLayers.HostileBullet, b.SceneObject.Layer);
    }

    [Fact]
    public void An_allys_bullet_passes_through_the_player()
    {
        var f = Level(1f / 60f);
        f.Floor();
        var player = f.AddPlayer(new Vector3(0, 0, 8));
        var hostile = f.AddHuman("classd", new Vector3(0, 0, 16));
        f.Host.Step(1);
        float before = player.hp;
        var b = f.Fire(f.BulletTemplate(), new Vector3(0, 1.3f, 0), Vector3.UnitZ, turned: true, dmg: 12);
        Assert.True(f.Host.StepUntil(() => b.hitSomething, 120));
        // Health may have risen by regeneration but must not have dropped.
        Assert.True(player.hp >= before);
        Assert.Equal(hostile.maxHp - 12, hostile.hp);
    }

    /// <summary>
    /// The second human stands 3 units to the side, out of the flight path, so the contact passed
    /// in by hand is its only one. Health and the number of flesh effects must stay as the first
    /// hit left them.
    /// </summary>
    [Fact]
    public void A_second_contact_changes_nothing()
    {
        var f = Level(1f / 60f);
        var first = f.AddHuman("classd", new Vector3(0, 0, 5));
        var second = f.AddHuman("classd", new Vector3(3, 0, 5));
        f.Host.Step(1);
        var b = f.Fire(f.BulletTemplate(), new Vector3(0, 1, 0), Vector3.UnitZ, turned: true, dmg: 10);
        Assert.True(f.Host.StepUntil(() => b.hitSomething, 60));
        Assert.Equal(first.maxHp - 10, first.hp);

        var sphere = b.SceneObject.GetComponent<Collider>()!;
        var touch = second.SceneObject.GetComponent<Collider>()!;
        b.OnContact(new Contact { Collider = sphere, Other = touch, Point = second.Transform.Position, Normal = Vector3.UnitY });
        Assert.Equal(second.maxHp, second.hp);
        Assert.Single(f.Named("impact flesh"));
    }

    [Fact]
    public void A_bullet_that_meets_nothing_flies_straight_and_is_gone_after_30_s()
    {
        var f = Level(1f / 30f);
        var b = f.Fire(f.BulletTemplate(), Vector3.Zero, Vector3.UnitX, turned: false);
        f.Host.Step(1); // starts and flies its first frame
        f.Host.Step(30);
        // 31 frames of 1/30 s have passed, the first one included, so the bullet is at 50 * 31 /
        // 30, about 51.7.
        Assert.Equal(50f * 31f / 30f, b.Transform.Position.X, 1);
        Assert.Equal(0f, b.Transform.Position.Y, 4);
        // Together with the 31 frames already flown this makes about 30.5 s, just past the 30 s
        // lifetime.
        f.Run(29.5f);
        Assert.False(b.SceneObject.Exists);
    }
}
