using System.Numerics;
using Turncoat.Content.Npc;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Npc;

namespace Turncoat.Content.Tests.Npc;

public class NpcEffectsTests
{
    [Fact]
    public void The_bullet_is_a_swept_glowing_tracer_wired_to_its_impacts_and_sounds()
    {
        var host = new HeadlessHost(seed: 3);
        host.Register("t", _ => { });
        var scene = host.Load("t");
        var bullet = scene.Instantiate(NpcEffects.Bullet(host.Engine), Vector3.Zero, Quaternion.Identity);
        var script = bullet.GetComponent<BulletScript>()!;
        Assert.Same(bullet.GetComponent<AudioSource>(), script.auds);
        Assert.NotNull(script.hitConcrete);
        Assert.NotNull(script.hitVesk);
        Assert.NotNull(script.concreteHit);
        Assert.NotNull(script.veskHit);
        Assert.NotSame(script.concreteHit, script.veskHit);
        var body = bullet.GetComponent<RigidBody>()!;
        Assert.True(body.IsKinematic && body.Continuous);
        Assert.NotNull(bullet.GetComponent<SphereCollider>());
        Assert.NotNull(bullet.GetComponent<Light>());
        var mesh = bullet.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(mesh.BoundsMax.Z - mesh.BoundsMin.Z > 3f * (mesh.BoundsMax.X - mesh.BoundsMin.X)); // long along z
    }

    public static TheoryData<string> Effects => new() { "concrete", "flesh", "splatter" };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_bursts_out_and_removes_itself_within_a_few_seconds(string which)
    {
        var host = new HeadlessHost(seed: 3);
        host.Register("t", _ => { });
        var scene = host.Load("t");
        var template = which switch { "concrete" => NpcEffects.ConcreteImpact(), "flesh" => NpcEffects.FleshImpact(), _ => NpcEffects.Splatter() };
        var fx = scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.True(fx.ChildCount > 3);
        var piece = fx.GetChild(0);
        var start = piece.Transform.Position;
        host.Step(5);
        Assert.NotEqual(start, piece.Transform.Position);
        Assert.True(host.StepUntil(() => !fx.Exists, 180));
    }
}
