using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Player;
/// <summary>The player's movement: walking and running by the camera, jumping, gravity, facing, the touch release.</summary>
public class PlayerMovementTests
{
    // ---------------------------------------------------------------- movement and jumping

    [Theory]
    [InlineData(Key.W, false)]
    [InlineData(Key.D, false)]
    [InlineData(Key.S, true)]
    public void Movement_follows_the_main_camera_and_keeps_the_vertical_speed(Key key, bool run)
    {
        // The camera faces +x and looks 30 degrees down: forward input gains a downward part the move drops.
        var f = new PlayerFixture(cameraEuler: new Vector3(30f, 90f, 0f)).Start();
        var p = f.Player;
        Assert.True(f.Mover.IsGrounded);
        p.moveDirection = new Vector3(0, -1.5f, 0);
        f.Host.Step(i => { i.SetKey(key, true); i.SetKey(Key.LeftShift, run); });

        float speed = run ? p.runningSpeed : p.walkingSpeed;
        float v = f.Host.Input.GetAxis("Vertical"), h = f.Host.Input.GetAxis("Horizontal");
        Assert.True(v != 0f || h != 0f);
        var expected = f.Camera.Transform.Forward * speed * v + f.Camera.Transform.Right * speed * h;
        Assert.Equal(expected.X, p.moveDirection.X, 4);
        Assert.Equal(expected.Z, p.moveDirection.Z, 4);
        Assert.Equal(-1.5f, p.moveDirection.Y, 4);     // from before the frame, not the camera's tilt
        Assert.True(f.Anim.GetBool("Walking"));
    }

    [Fact]
    public void Without_input_the_player_stands_and_does_not_walk()
    {
        var f = new PlayerFixture().Start();
        var before = f.Player.Transform.Position;
        f.Host.Step(10);
        Assert.False(f.Anim.GetBool("Walking"));
        Assert.Equal(0f, f.Player.moveDirection.X);
        Assert.Equal(0f, f.Player.moveDirection.Z);
        Assert.Equal(before.X, f.Player.Transform.Position.X, 4);
        Assert.Equal(before.Z, f.Player.Transform.Position.Z, 4);
    }

    [Fact]
    public void Holding_jump_jumps_on_every_landing_and_never_in_mid_air()
    {
        var f = new PlayerFixture().Start();
        var p = f.Player;
        float g = p.gravity * f.Dt;

        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.Equal(p.jumpSpeed, p.moveDirection.Y, 4);
        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.False(f.Mover.IsGrounded);
        Assert.Equal(p.jumpSpeed - g, p.moveDirection.Y, 4);   // held in mid-air: gravity only

        // Let go, then press again on the way down: still nothing but gravity.
        f.Host.Step(i => i.SetKey(Key.Space, false));
        float y = p.moveDirection.Y;
        f.Host.Step(i => i.SetKey(Key.Space, true));
        Assert.Equal(y - g, p.moveDirection.Y, 4);

        // Keep holding: it lands and goes straight up again.
        int jumps = 0;
        float last = p.moveDirection.Y;
        for (int n = 0; n < 120; n++)
        {
            f.Host.Step(i => i.SetKey(Key.Space, true));
            if (p.moveDirection.Y == p.jumpSpeed && last != p.jumpSpeed) jumps++;
            last = p.moveDirection.Y;
        }
        Assert.True(jumps >= 2, $"jumps {jumps}");
    }

    // ---------------------------------------------------------------- facing

    [Fact]
    public void The_body_turns_toward_its_movement_at_most_360_degrees_a_second()
    {
        // Camera faces +z; walking backwards asks for a half turn.
        var f = new PlayerFixture().Start();
        Assert.Equal(0f, f.Yaw, 3);
        float last = 0f;
        float turned = 0f;
        for (int n = 0; n < 60; n++)
        {
            f.Host.Step(i => i.SetKey(Key.S, true));
            float step = MathF.Abs(Rotations.Wrap360(f.Yaw - last + 180f) - 180f);
            Assert.True(step <= 360f * f.Dt + 0.05f, $"frame {n}: {step} degrees");
            turned += step;
            last = f.Yaw;
        }
        Assert.Equal(180f, Rotations.Wrap360(f.Yaw), 1);
        Assert.InRange(turned, 179f, 181f);
        // Standing still keeps the orientation.
        f.Host.Step(30);
        Assert.Equal(180f, Rotations.Wrap360(f.Yaw), 1);
        Assert.Equal(0f, Rotations.ToEuler(f.Player.Transform.Rotation).X, 3);
    }

    // ---------------------------------------------------------------- touch mode

    [Fact]
    public void After_the_stick_is_let_go_walking_and_turning_stop_two_tenths_of_a_second_later()
    {
        var f = new PlayerFixture(touch: true).Start();
        f.MoveStick.ReturnSeconds = 100f;   // the stick keeps reporting while it glides home
        var p = f.Player;
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        f.Touch(PlayerFixture.MovePixel(0, -150), TouchPhase.Held);   // full push backwards
        Assert.True(f.MoveStick.IsHeld);
        Assert.Equal(0f, p.tempStop);
        Assert.True(f.Anim.GetBool("Walking"));
        // Touch speed: the stick's value over 5.
        Assert.Equal(-p.walkingSpeed * f.MoveStick.Vertical / 5f, -p.moveDirection.Z, 3);

        f.Touch(PlayerFixture.MovePixel(0, -150), TouchPhase.Ended);
        float releasedAt = 0f;
        int walkingFrames = 0;
        float yawWhenStopped = float.NaN;
        for (int n = 0; n < 40; n++)
        {
            f.NoTouch();
            releasedAt += f.Dt;
            if (f.Anim.GetBool("Walking")) walkingFrames++;
            else if (float.IsNaN(yawWhenStopped)) yawWhenStopped = f.Yaw;
        }
        Assert.False(f.MoveStick.IsHeld);
        Assert.NotEqual(0f, f.MoveStick.Vertical);
        Assert.InRange(walkingFrames * f.Dt, 0.18f, 0.22f);
        Assert.Equal(2f, p.tempStop);
        Assert.Equal(yawWhenStopped, f.Yaw, 4);
        Assert.NotEqual(180f, Rotations.Wrap360(f.Yaw), 1);   // stopped part-way through the half turn

        // Holding the stick again resets the release clock.
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        Assert.Equal(0f, p.tempStop);
    }
}
