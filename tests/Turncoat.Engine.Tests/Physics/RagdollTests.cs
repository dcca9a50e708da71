using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>A figure of 11 bones parented like a rig (pelvis at the root), each a kinematic body.</summary>
    private sealed class Ragdoll
    {
        public readonly SceneObject Root;
        public readonly List<RigidBody> Bodies = [];
        public readonly List<Joint> Joints = [];
        private readonly PhysicsFixture _f;

        public Ragdoll(PhysicsFixture f, Vector3 at)
        {
            _f = f;
            Root = Bone("Pelvis", null, at + new Vector3(0f, 1f, 0f), b => Box(b, new Vector3(0.3f, 0.2f, 0.2f)), 12f);
            var chest = Bone("Chest", Root, at + new Vector3(0f, 1.35f, 0f), b => Box(b, new Vector3(0.35f, 0.4f, 0.2f)), 15f);
            Socket(chest, Root, new Vector3(0f, -0.2f, 0f), swing: 30f, twist: 20f);
            var head = Bone("Head", chest, at + new Vector3(0f, 1.7f, 0f), b => b.AddComponent<SphereCollider>().Radius = 0.12f, 5f);
            Socket(head, chest, new Vector3(0f, -0.13f, 0f), swing: 40f, twist: 45f);
            foreach (float side in new[] { -1f, 1f })
            {
                var upperArm = Bone("UpperArm", chest, at + new Vector3(0.25f * side, 1.35f, 0f), b => Capsule(b, 0.06f, 0.3f), 2f);
                Socket(upperArm, chest, new Vector3(0f, 0.15f, 0f), swing: 80f, twist: 45f);
                var lowerArm = Bone("LowerArm", upperArm, at + new Vector3(0.25f * side, 1.05f, 0f), b => Capsule(b, 0.05f, 0.3f), 1.5f);
                Hinge(lowerArm, upperArm, new Vector3(0f, 0.15f, 0f), 0f, 140f);
                var thigh = Bone("Thigh", Root, at + new Vector3(0.1f * side, 0.7f, 0f), b => Capsule(b, 0.07f, 0.4f), 7f);
                Socket(thigh, Root, new Vector3(0f, 0.2f, 0f), swing: 60f, twist: 20f);
                var shin = Bone("Shin", thigh, at + new Vector3(0.1f * side, 0.3f, 0f), b => Capsule(b, 0.06f, 0.4f), 4f);
                Hinge(shin, thigh, new Vector3(0f, 0.2f, 0f), -130f, 0f);
            }
        }

        private SceneObject Bone(string name, SceneObject? parent, Vector3 world, Action<SceneObject> shape, float mass)
        {
            var o = _f.Scene.CreateObject(name, parent);
            o.Transform.Position = world;
            shape(o);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = mass;
            rb.IsKinematic = true;
            rb.AngularDrag = 0.5f;
            Bodies.Add(rb);
            return o;
        }

        private static void Box(SceneObject o, Vector3 size) => o.AddComponent<BoxCollider>().Size = size;

        private static void Capsule(SceneObject o, float r, float h)
        {
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = r;
            c.Height = h;
        }

        private void Socket(SceneObject bone, SceneObject parent, Vector3 anchor, float swing, float twist)
        {
            var j = bone.AddComponent<BallSocketJoint>();
            j.ConnectedBody = parent.GetComponent<RigidBody>();
            j.Anchor = anchor;
            j.Axis = Vector3.UnitY;
            j.SwingLimit = swing;
            j.TwistMin = -twist;
            j.TwistMax = twist;
            Joints.Add(j);
        }

        private void Hinge(SceneObject bone, SceneObject parent, Vector3 anchor, float min, float max)
        {
            var j = bone.AddComponent<HingeJoint>();
            j.ConnectedBody = parent.GetComponent<RigidBody>();
            j.Anchor = anchor;
            j.Axis = Vector3.UnitX;
            j.MinAngle = min;
            j.MaxAngle = max;
            Joints.Add(j);
        }

        public void GoLimp()
        {
            foreach (var b in Bodies) b.IsKinematic = false;
            SetColliders(true);
        }

        /// <summary>Switches every bone's collider on or off (an animated figure's are off, as in the game).</summary>
        public void SetColliders(bool on)
        {
            foreach (var b in Bodies)
                foreach (var c in b.SceneObject.GetComponents<Collider>()) c.Enabled = on;
        }

        public RigidBody Bone(string name, int nth = 0) => Bodies.Where(b => b.Name == name).ElementAt(nth);

        /// <summary>One frame of a walk that turns: the root steps forward and swings, the chest and an arm sway.</summary>
        public void Animate(int frame)
        {
            Root.Transform.Position += new Vector3(0.01f, 0f, 1.5f / 60f);
            Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f * frame);
            Bone("Chest").Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * MathF.Sin(frame * 0.2f));
            Bone("UpperArm").Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f * MathF.Sin(frame * 0.3f));
        }

        public float WorstSeparation => Joints.Max(j => j.Separation);
        public float LowestY => Bodies.Min(b => b.Transform.Position.Y);
        public float FastestSpeed => Bodies.Max(b => b.Velocity.Length());
        public bool AllAsleep => Bodies.All(b => b.IsSleeping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_ragdoll_set_dynamic_falls_comes_to_rest_and_sleeps_with_its_joints_held(bool hitchMidFall)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var doll = new Ragdoll(f, Vector3.Zero);
        // Animated while kinematic: the whole rig walks forward with its root.
        for (int i = 0; i < 30; i++)
        {
            doll.Root.Transform.Position += new Vector3(0f, 0f, 1.5f / 60f);
            f.Step();
        }
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        Assert.InRange(doll.Root.Transform.Position.Z, 0.74f, 0.76f);
        Assert.All(doll.Bodies, b => Assert.False(b.IsSleeping));
        // Animated bones carry their bodies with them.
        Assert.All(doll.Bodies, b => Assert.True(Vector3.Distance(b.Position, b.Transform.Position) < 0.03f, $"{b.Name} lags"));

        doll.GoLimp();
        float fastest = 0f, worst = 0f;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            f.FrameTime = hitchMidFall && frame == 15 ? 1f / 3f : 1f / 60f;
            f.Step();
            fastest = MathF.Max(fastest, doll.FastestSpeed);
            worst = MathF.Max(worst, doll.WorstSeparation);
            Assert.True(doll.LowestY > -0.05f, $"frame {frame}: a bone sank to {doll.LowestY}");
        }
        Assert.True(doll.AllAsleep, "the ragdoll did not go to sleep: " + string.Join("; ", doll.Bodies.Select(b => $"{b.Name} sleep={b.IsSleeping} p={b.Transform.Position} v={b.Velocity.Length():F3} w={b.AngularVelocity.Length():F3} kin={b.IsKinematic}")));
        Assert.True(worst < 0.1f, $"a joint came apart by {worst}");
        Assert.True(doll.WorstSeparation < 0.02f, $"joints at rest are apart by {doll.WorstSeparation}");
        Assert.True(fastest < 12f, $"something flew at {fastest} m/s");
        // It fell over where it stood and lies on the floor, and its transforms match the bodies.
        foreach (var b in doll.Bodies)
        {
            Assert.InRange(b.Transform.Position.Y, -0.01f, 0.6f);
            Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(0f, 0f, 0.75f)) < 2.5f, $"{b.Name} at {b.Transform.Position}");
            Assert.True(Vector3.Distance(b.Transform.Position, b.Position) < 1e-3f);
        }
        // Still connected through the hierarchy: parents did not drift from children.
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
    }

    /// <summary>
    /// An animated figure whose colliders are off cannot touch anything, and the world stops carrying its
    /// bones step by step; whatever then reads them must see what a carried figure shows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_animated_figure_without_colliders_reads_and_falls_as_one_with_them(bool frameWithoutSteps)
    {
        var carried = new PhysicsFixture();
        var parked = new PhysicsFixture();
        carried.Floor();
        parked.Floor();
        var a = new Ragdoll(carried, Vector3.Zero);
        var b = new Ragdoll(parked, Vector3.Zero);
        b.SetColliders(false);
        for (int frame = 0; frame < 40; frame++)
        {
            a.Animate(frame);
            b.Animate(frame);
            // A frame too short for a physics step: nothing is carried in it, so nothing carries on after it.
            float dt = frameWithoutSteps && frame == 39 ? 1f / 600f : 1f / 60f;
            carried.FrameTime = parked.FrameTime = dt;
            carried.Step();
            parked.Step();
            for (int i = 0; i < a.Bodies.Count; i++)
            {
                var (x, y) = (a.Bodies[i], b.Bodies[i]);
                Assert.True(Vector3.Distance(x.Position, y.Position) < 2e-3f, $"frame {frame}: {y.Name} reads {y.Position}, carried {x.Position}");
                Assert.True(MathF.Abs(Quaternion.Dot(x.Rotation, y.Rotation)) > 1f - 1e-4f, $"frame {frame}: {y.Name} turned otherwise");
                Assert.Equal(x.Velocity, y.Velocity);
                Assert.Equal(x.IsSleeping, y.IsSleeping);
            }
            Assert.True(MathF.Abs(a.WorstSeparation - b.WorstSeparation) < 2e-3f, $"frame {frame}: joints read {b.WorstSeparation} apart, carried {a.WorstSeparation}");
        }

        // Going limp, each bone carries on with the motion it was animated with: the same for both.
        a.GoLimp();
        b.GoLimp();
        for (int i = 0; i < a.Bodies.Count; i++)
        {
            var (x, y) = (a.Bodies[i], b.Bodies[i]);
            Assert.True(Vector3.Distance(x.Velocity, y.Velocity) < 0.05f, $"{y.Name} falls at {y.Velocity}, carried {x.Velocity}");
            Assert.True(Vector3.Distance(x.AngularVelocity, y.AngularVelocity) < 0.05f, $"{y.Name} spins at {y.AngularVelocity}, carried {x.AngularVelocity}");
            if (!frameWithoutSteps && y.Name == "Pelvis") Assert.True(y.Velocity.Z > 1.3f, $"the walk does not carry on: {y.Velocity}");
            if (frameWithoutSteps) Assert.True(y.Velocity.Length() < 1e-4f, $"{y.Name} carries on after a frame without steps: {y.Velocity}");
        }
        carried.FrameTime = parked.FrameTime = 1f / 60f;
        for (int frame = 0; frame < 30; frame++)
        {
            carried.Step();
            parked.Step();
        }
        for (int i = 0; i < a.Bodies.Count; i++)
            Assert.True(Vector3.Distance(a.Bodies[i].Transform.Position, b.Bodies[i].Transform.Position) < 0.05f, $"{b.Bodies[i].Name} fell elsewhere");
    }

    [Fact]
    public void A_bone_of_an_animated_figure_given_a_velocity_of_its_own_moves_as_one_with_colliders_on()
    {
        var carried = new PhysicsFixture();
        var parked = new PhysicsFixture();
        var a = new Ragdoll(carried, Vector3.Zero);
        var b = new Ragdoll(parked, Vector3.Zero);
        b.SetColliders(false);
        carried.Step(10);
        parked.Step(10);
        foreach (var doll in new[] { a, b })
        {
            doll.Bone("Head").Velocity = new Vector3(0.5f, 0f, 0f);
            doll.Bone("Head").AngularVelocity = new Vector3(0f, 1f, 0f);
        }
        carried.Step(30);
        parked.Step(30);
        var (x, y) = (a.Bone("Head"), b.Bone("Head"));
        Assert.True(x.Transform.Position.X > 0.2f, $"the carried head did not move: {x.Transform.Position}");
        Assert.True(Vector3.Distance(x.Transform.Position, y.Transform.Position) < 1e-3f, $"{y.Transform.Position} against {x.Transform.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(x.Transform.Rotation, y.Transform.Rotation)) > 1f - 1e-5f);
        Assert.Equal(x.Velocity, y.Velocity);
    }

    [Fact]
    public void A_limb_gone_limp_hangs_from_an_animated_figure_whose_colliders_are_off()
    {
        var f = new PhysicsFixture();
        var doll = new Ragdoll(f, Vector3.Zero);
        doll.SetColliders(false);
        f.Step(5);
        var forearm = doll.Bone("LowerArm");
        forearm.IsKinematic = false;
        var elbow = doll.Joints.Single(j => j.SceneObject == forearm.SceneObject);
        for (int frame = 0; frame < 60; frame++)
        {
            doll.Root.Transform.Position += new Vector3(0f, 0f, 1.5f / 60f);
            f.Step();
            // It swings down from the rest pose first and lags the walk a little, never more.
            Assert.True(elbow.Separation < 0.1f, $"frame {frame}: the elbow came {elbow.Separation} apart");
        }
        // It went along with the walk, hanging from the moving upper arm.
        Assert.True(forearm.Transform.Position.Z > 1.2f, $"the forearm stayed behind at {forearm.Transform.Position}");
        Assert.True(Vector3.Distance(forearm.Position, forearm.Transform.Position) < 1e-3f);
    }
}
