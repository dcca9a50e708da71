/*
 * Checks the NPC effect templates by placing each in an empty headless scene and stepping frames
 * by hand. The bullet is inspected straight after it is instantiated: its script references, body
 * flags and mesh shape are read without a step. The bursts are run, to see that their pieces move
 * and that the whole object is gone in the end, and the flight of the pieces is measured on the
 * splatter. Each test builds its own host with a fixed seed, so no scene state carries over.
 */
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
        // "splatter" is reached through the discard arm, so a name added to Effects without an arm
        // of its own would test the splatter again instead of failing.
        var template = which switch { "concrete" => NpcEffects.ConcreteImpact(), "flesh" => NpcEffects.FleshImpact(), _ => NpcEffects.Splatter() };
        var fx = scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.True(fx.ChildCount > 3);
        var piece = fx.GetChild(0);
        // Read before any step, because the pieces move as soon as frames run and the later
        // comparison needs the place they began.
        var start = piece.Transform.Position;
        host.Step(5);
        Assert.NotEqual(start, piece.Transform.Position);
        // The burst has 180 further frames in which to vanish; running out of them fails the test.
        Assert.True(host.StepUntil(() => !fx.Exists, 180));
    }

    /// <summary>
    /// Pieces fly in the world's frame whatever the burst's own turn and size: each keeps its own straight
    /// course across, and falls under the world's gravity.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pieces_fly_and_fall_in_the_worlds_frame_however_the_burst_is_turned_and_sized(bool turnedAndScaled)
    {
        var host = new HeadlessHost(seed: 3);
        host.Register("t", _ => { });
        var scene = host.Load("t");
        var rotation = turnedAndScaled ? Quaternion.CreateFromYawPitchRoll(0.7f, 1.1f, -0.4f) : Quaternion.Identity;
        var fx = scene.Instantiate(NpcEffects.Splatter(), new Vector3(2, 1, -3), rotation);
        if (turnedAndScaled) fx.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        var burst = fx.GetComponent<EffectBurst>()!;
        host.Step(1); // its start draws the pieces' courses
        var track = new List<Vector3[]>();
        // Four samples in a row give two overlapping second differences, so a change of course
        // between them shows up too.
        for (int i = 0; i < 4; i++)
        {
            host.Step(1);
            track.Add([.. Enumerable.Range(0, fx.ChildCount).Select(k => fx.GetChild(k).Transform.Position)]);
        }
        float dt = host.FrameTime;
        for (int k = 0; k < fx.ChildCount; k++)
        {
            // Second differences: nothing across, the world's gravity down.
            var a = track[2][k] - 2f * track[1][k] + track[0][k];
            // Under constant acceleration the second difference of position is the acceleration
            // times the frame time squared, whatever the starting speed. Heights 1, 0.9 and 0.7
            // give 0.7 - 1.8 + 1 = -0.1, while an even drift of 1, 2, 3 gives 0.
            var b = track[3][k] - 2f * track[2][k] + track[1][k];
            foreach (var d in new[] { a, b })
            {
                Assert.True(MathF.Abs(d.X) < 1e-4f && MathF.Abs(d.Z) < 1e-4f, $"piece {k} bends across: {d}");
                Assert.Equal(-burst.Gravity * dt * dt, d.Y, 4);
            }
        }
    }
}
