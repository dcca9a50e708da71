using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Physics;

/// <summary>
/// Joints: their limits, and when they are made, remade and released.
/// </summary>
public class JointTests
{
    [Fact]
    public void A_ball_socket_keeps_swing_inside_its_cone_and_twist_inside_its_range()
    {
        var f = new PhysicsFixture();
        f.World.Gravity = Vector3.Zero;
        var top = f.Box("Shoulder", new Vector3(0f, 3f, 0f), new Vector3(0.2f));
        var topBody = PhysicsFixture.Body(top, kinematic: true);
        var arm = f.Box("Arm", new Vector3(0f, 2.5f, 0f), new Vector3(0.1f, 0.8f, 0.1f));
        var armBody = PhysicsFixture.Body(arm);
        var socket = arm.SceneObject.AddComponent<BallSocketJoint>();
        socket.ConnectedBody = topBody;
        socket.Anchor = new Vector3(0f, 0.5f, 0f);
        socket.Axis = Vector3.UnitY;
        socket.SwingLimit = 30f;
        socket.TwistMin = -20f;
        socket.TwistMax = 20f;
        f.Step();
        // Swing it hard sideways and spin it about its length.
        armBody.AngularVelocity = new Vector3(0f, 6f, 8f);
        float maxSwing = 0f, maxTwist = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            var q = arm.Transform.Rotation;
            var along = Vector3.Transform(Vector3.UnitY, q);
            maxSwing = MathF.Max(maxSwing, MathF.Acos(Math.Clamp(along.Y, -1f, 1f)) * 180f / MathF.PI);
            // The twist about the arm's own axis: undo the swing, what is left turns about y.
            var swing = Turncoat.Engine.Mathx.Rotations.FromToRotation(Vector3.UnitY, along);
            var twist = Quaternion.Inverse(swing) * q;
            maxTwist = MathF.Max(maxTwist, MathF.Abs(2f * MathF.Atan2(twist.Y, twist.W) * 180f / MathF.PI));
            Assert.True(socket.Separation < 0.05f);
        }
        Assert.InRange(maxSwing, 20f, 34f);
        Assert.InRange(maxTwist, 10f, 25f);
    }

    [Fact]
    public void Hinge_limits_hold_a_knee_within_its_range()
    {
        var f = new PhysicsFixture();
        var thigh = f.Box("Thigh", new Vector3(0f, 2f, 0f), new Vector3(0.1f, 0.4f, 0.1f));
        var thighBody = PhysicsFixture.Body(thigh, kinematic: true);
        var shin = f.Box("Shin", new Vector3(0f, 1.6f, 0f), new Vector3(0.1f, 0.4f, 0.1f));
        PhysicsFixture.Body(shin);
        var knee = shin.SceneObject.AddComponent<HingeJoint>();
        knee.ConnectedBody = thighBody;
        knee.Anchor = new Vector3(0f, 0.2f, 0f);
        knee.Axis = Vector3.UnitX;
        knee.MinAngle = -90f;
        knee.MaxAngle = 0f;
        // Kick the shin forward (+z), the way a knee does not bend: it must stop near straight.
        shin.SceneObject.GetComponent<RigidBody>()!.AddImpulse(new Vector3(0f, 0f, 2f), shin.Transform.Position - new Vector3(0f, 0.2f, 0f));
        float mostForward = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            var down = Vector3.Transform(-Vector3.UnitY, shin.Transform.Rotation);
            mostForward = MathF.Max(mostForward, down.Z);
            Assert.True(knee.Separation < 0.05f);
        }
        Assert.True(mostForward < 0.35f, $"the knee bent the wrong way: {mostForward}");
        var hang = Vector3.Transform(-Vector3.UnitY, shin.Transform.Rotation);
        Assert.True(hang.Y < -0.95f, "it swings back down");
    }

    /// <summary>
    /// A joint is made the moment both its bodies are in the world, whichever comes last and however it comes,
    /// and follows a change of the body it connects to.
    /// </summary>
    [Theory]
    [InlineData("connected object switched on later")]
    [InlineData("own body added later")]
    [InlineData("connected body switched")]
    [InlineData("joint object switched on later")]
    public void A_joint_is_made_once_both_bodies_are_there_and_follows_its_connected_body(string how)
    {
        var f = new PhysicsFixture();
        var top = f.Box("Top", new Vector3(0f, 3f, 0f), new Vector3(0.2f));
        var other = f.Box("Other", new Vector3(4f, 3f, 0f), new Vector3(0.2f));
        var otherBody = PhysicsFixture.Body(other, kinematic: true);
        var weight = f.Sphere("Weight", new Vector3(0f, 2f, 0f), 0.1f);
        var topBody = PhysicsFixture.Body(top, kinematic: true);
        if (how == "connected object switched on later") top.SceneObject.SetActive(false);
        RigidBody? weightBody = how == "own body added later" ? null : PhysicsFixture.Body(weight);
        if (weightBody is not null) weightBody.UseGravity = false;
        if (how == "joint object switched on later") weight.SceneObject.SetActive(false);
        var rope = weight.SceneObject.AddComponent<BallSocketJoint>();
        rope.ConnectedBody = topBody;
        rope.Anchor = new Vector3(0f, 1f, 0f);
        rope.UseLimits = false;
        f.Run(0.3f);

        switch (how)
        {
            case "connected object switched on later":
                Assert.False(rope.IsConnected);
                top.SceneObject.SetActive(true);
                break;
            case "own body added later":
                Assert.False(rope.IsConnected);
                weightBody = PhysicsFixture.Body(weight);
                break;
            case "joint object switched on later":
                Assert.False(rope.IsConnected);
                weight.SceneObject.SetActive(true);
                break;
        }
        weightBody!.UseGravity = true;
        f.Run(1f);
        Assert.True(rope.IsConnected, "not made");
        Assert.InRange(weight.Transform.Position.Y, 1.9f, 2.1f); // hangs from the top

        if (how != "connected body switched") return;
        // Hung from another body (from where it is now): it goes where that one goes.
        rope.ConnectedBody = otherBody;
        for (int i = 0; i < 120; i++)
        {
            other.Transform.Position += new Vector3(0f, 0f, 2f / 120f);
            f.Step();
        }
        f.Run(1f);
        Assert.True(rope.IsConnected, "not made again");
        Assert.True(rope.Separation < 0.05f, $"apart by {rope.Separation}");
        Assert.InRange(weight.Transform.Position.Z, 1.8f, 2.2f);
    }

    [Fact]
    public void A_joint_is_remade_when_its_body_comes_back_and_released_with_it()
    {
        var f = new PhysicsFixture();
        var top = f.Box("Top", new Vector3(0f, 3f, 0f), new Vector3(0.2f));
        var topBody = PhysicsFixture.Body(top, kinematic: true);
        var weight = f.Sphere("Weight", new Vector3(0f, 2f, 0f), 0.1f);
        PhysicsFixture.Body(weight);
        var rope = weight.SceneObject.AddComponent<BallSocketJoint>();
        rope.ConnectedBody = topBody;
        rope.Anchor = new Vector3(0f, 1f, 0f);
        rope.UseLimits = false;
        f.Run(1f);
        Assert.True(rope.IsConnected);
        Assert.InRange(weight.Transform.Position.Y, 1.95f, 2.05f); // hangs

        top.SceneObject.SetActive(false);
        Assert.False(rope.IsConnected);
        f.Run(0.5f);
        Assert.True(weight.Transform.Position.Y < 1f, "falls once the top is gone");

        weight.Transform.Position = new Vector3(0f, 2f, 0f);
        top.SceneObject.SetActive(true);
        f.Run(1f);
        Assert.True(rope.IsConnected);
        Assert.InRange(weight.Transform.Position.Y, 1.95f, 2.05f);

        top.SceneObject.Destroy();
        Assert.False(rope.IsConnected);
        rope.Destroy();
        f.Run(0.2f);
    }
}
