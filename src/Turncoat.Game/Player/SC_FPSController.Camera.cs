using Turncoat.Engine.Ui;

namespace Turncoat.Game.Player;

// The camera: in touch mode the right stick orbits the follow camera, which recentres its height while only
// the movement stick is held. On the desktop the camera follows the mouse by itself.
public partial class SC_FPSController
{
    private void OrbitTouchCamera(float dt, bool moveHeld, VirtualJoystick? lookStick)
    {
        if (isMobile && canMove && cfree is not null)
        {
            bool lookHeld = lookStick is { IsHeld: true };
            cfree.RecenterVertical = moveHeld && !lookHeld;
            cfree.Horizontal += (lookStick?.Horizontal ?? 0f) * dt * 35f;
            cfree.Vertical += (lookStick?.Vertical ?? 0f) * dt / 2.5f;
        }
    }
}
