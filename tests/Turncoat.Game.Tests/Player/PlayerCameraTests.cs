using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Player;
/// <summary>The touch camera: the right stick orbits the follow camera.</summary>
public class PlayerCameraTests
{
    // ---------------------------------------------------------------- touch camera

    private static readonly Vector2 LookCentre = new(1460, 340);

    private static Vector2 LookPixel(float dx, float dy) => new(LookCentre.X + dx, 1080 - (LookCentre.Y + dy));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_stick_orbits_the_follow_camera_in_touch_mode_only(bool touch)
    {
        var f = new PlayerFixture(touch);
        f.Start(settleFrames: 0);
        var follow = f.Camera.SceneObject.AddComponent(new Turncoat.Engine.Cameras.FollowCamera { ReadsInput = false, Target = f.Player.Transform });
        f.Player.cfree = follow;
        f.Host.Step(2);
        follow.RecenterVertical = false;

        // The movement stick alone switches recentring on.
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Began);
        Assert.Equal(touch, follow.RecenterVertical);
        f.Touch(PlayerFixture.MovePixel(0, 0), TouchPhase.Ended);
        f.NoTouch();
        Assert.False(follow.RecenterVertical);

        // The camera stick pushed right and up: the orbit moves by its value.
        follow.Horizontal = 100f;
        follow.Vertical = 0.5f;
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(0, 0), TouchPhase.Began)]));
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(75, 30), TouchPhase.Held)]));
        float h0 = follow.Horizontal, v0 = follow.Vertical;
        Assert.Equal(0.5f, f.LookStick.Horizontal, 3);
        Assert.Equal(0.2f, f.LookStick.Vertical, 3);
        f.Host.Step(i => i.SetTouches([new TouchPoint(2, LookPixel(75, 30), TouchPhase.Held)]));
        Assert.False(follow.RecenterVertical);
        if (touch)
        {
            Assert.Equal(h0 + 0.5f * f.Dt * 35f, follow.Horizontal, 3);
            Assert.Equal(v0 + 0.2f * f.Dt / 2.5f, follow.Vertical, 4);
        }
        else
        {
            Assert.Equal(100f, follow.Horizontal, 4);
            Assert.Equal(0.5f, follow.Vertical, 4);
        }
    }
}
