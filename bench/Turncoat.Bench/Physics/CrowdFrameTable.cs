/*
 * Builds a reproducible crowd scene, drives it by hand and times only the physics world's own
 * frame. Run registers and loads the scene, steps the host once, then moves figures, bones and
 * bullets itself before each direct call to the world. The scene callback fills the three lists
 * that the frame loop walks, so the scene has to be loaded before the loop starts. Warm-up frames
 * go unrecorded; the sorted times of the rest give the median and 99th percentile, and
 * PhysicsStageTable prints the split by stage.
 */
using System.Diagnostics;
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Bench.Physics;

/// <summary>
/// The physics of a crowd, the same in every run: a field of 1,000 static boxes, figures walking in
/// circles (two colliders of their own on the root, eleven animated kinematic bones with their colliders
/// off and joints between them, as the game's humans) and bullets flying and wrapping round. Prints the
/// median and 99th percentile of the physics frame, and where it went.
/// </summary>
public static class CrowdFrameTable
{
    public static void Run(int figures, int bullets, int frames, TextWriter output)
    {
        var host = new HeadlessHost();
        var roots = new List<SceneObject>();
        var bones = new List<(SceneObject Bone, float Phase)>();
        var shots = new List<SceneObject>();
        host.Register("crowd", scene =>
        {
            // One seeded generator serves boxes, figures and bullets in turn, so an added or
            // removed draw shifts the values drawn after it. A different figure count likewise
            // moves the bullets.
            var rng = new Random(1234);
            for (int i = 0; i < 1000; i++)
            {
                var o = scene.CreateObject($"Box{i}");
                o.Layer = 1;
                o.Transform.Position = new Vector3(rng.NextSingle() * 200f - 100f, rng.NextSingle() * 10f, rng.NextSingle() * 200f - 100f);
                o.AddComponent<BoxCollider>().Size = new Vector3(1f + rng.NextSingle() * 4f, 1f + rng.NextSingle() * 3f, 1f + rng.NextSingle() * 4f);
            }
            for (int i = 0; i < figures; i++)
            {
                var root = scene.CreateObject($"Figure{i}");
                root.Layer = 2;
                root.Transform.Position = new Vector3(rng.NextSingle() * 180f - 90f, 0f, rng.NextSingle() * 180f - 90f);
                root.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.9f, 0f), Size = new Vector3(0.7f, 1.8f, 0.5f) });
                root.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.38f, Height = 1.8f });
                roots.Add(root);
                RigidBody? previous = null;
                var parent = root;
                for (int b = 0; b < 11; b++)
                {
                    var bone = scene.CreateObject($"Bone{b}", parent);
                    bone.Layer = 3;
                    bone.Transform.LocalPosition = new Vector3(0f, b == 0 ? 1f : 0.15f, 0f);
                    bone.AddComponent(new BoxCollider { Size = new Vector3(0.1f, 0.15f, 0.1f), Enabled = false });
                    var rb = bone.AddComponent(new RigidBody { Mass = 2f, IsKinematic = true });
                    // The first bone has no predecessor and gets no joint, which leaves ten joints
                    // per figure.
                    if (previous is not null) bone.AddComponent(new BallSocketJoint { ConnectedBody = previous, Anchor = Vector3.Zero, Axis = Vector3.UnitY, SwingLimit = 45f, TwistMin = -20f, TwistMax = 20f });
                    previous = rb;
                    bones.Add((bone, rng.NextSingle() * 6f));
                    // Bones 0 to 3, 4 to 7 and 8 to 10 form three chains: after bone 3 the parent
                    // returns to the root, so bone 4 hangs from the root while its joint still
                    // connects it to bone 3.
                    if (b % 4 == 3) parent = root; else parent = bone;
                }
            }
            for (int i = 0; i < bullets; i++)
            {
                var s = scene.CreateObject($"Bullet{i}");
                s.Layer = 4;
                s.Transform.Position = new Vector3(rng.NextSingle() * 180f - 90f, 1.2f, rng.NextSingle() * 180f - 90f);
                s.AddComponent(new SphereCollider { Radius = 0.05f });
                s.AddComponent(new RigidBody { IsKinematic = true, Continuous = true, UseGravity = false });
                shots.Add(s);
            }
        });
        var scene = host.Load("crowd");
        var world = scene.GetService<PhysicsWorld>();
        // Bones (layer 3) ignore figures, one another and bullets, layers 2 to 4; the boxes' layer
        // 1 is not in the loop.
        for (int l = 2; l <= 4; l++) world.IgnoreLayerCollision(3, l);
        host.Step();
        var times = new double[frames];
        var stages = new PhysicsStageTimes();
        float t = 0f;
        // The 120 negative frames are the warm-up: the crowd moves and steps as usual, but no time
        // is stored.
        for (int i = -120; i < frames; i++)
        {
            t += host.FrameTime;
            for (int k = 0; k < roots.Count; k++)
            {
                float a = t * 0.5f + k;
                // At 2.5 units a second, with a heading that turns 0.5 radians a second, a figure
                // walks a circle of radius 5. Turning by -a about Y keeps its local X axis along
                // the motion.
                roots[k].Transform.Position += new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (2.5f * host.FrameTime);
                roots[k].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            }
            foreach (var (bone, phase) in bones)
                bone.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f * MathF.Sin(t * 6f + phase));
            for (int k = 0; k < shots.Count; k++)
            {
                var p = shots[k].Transform.Position + new Vector3(40f * host.FrameTime, 0f, 0f);
                if (p.X > 95f) p.X = -95f;
                shots[k].Transform.Position = p;
            }
            // Attached only once warm-up is over, so the stage totals cover the same frames as the
            // recorded times.
            if (i == 0) world.Stages = stages;
            // The clock starts after the poses are written, which keeps the cost of the moves
            // above out of the figure.
            long t0 = Stopwatch.GetTimestamp();
            world.Run(host.FrameTime);
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        // With 3,000 sorted frames the median is index 1500 and p99 index 2970. At least one frame
        // is needed, or these lookups fall outside the array.
        output.WriteLine($"Physics of a crowd: {figures} figures, {bullets} bullets, 1,000 boxes; {frames} frames: " +
                         $"median {times[frames / 2]:N0} µs, p99 {times[(int)(frames * 0.99)]:N0} µs, {world.BodyCount:N0} bodies");
        PhysicsStageTable.Print(stages, output);
    }
}
