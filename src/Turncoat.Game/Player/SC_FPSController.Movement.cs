using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Game.Player;

// Movement: camera-relative walking and running, the touch release, jumping and gravity, and the body turning
// toward where it moves.
public partial class SC_FPSController
{
    private void Move(float dt, VirtualJoystick? moveStick, bool moveHeld, Vector3 camForward, Vector3 camRight, Vector3 camUp)
    {
        // Movement input and velocity.
        float speed = Input.GetKey(Key.LeftShift) ? runningSpeed : walkingSpeed;
        float sx = 0f, sy = 0f;
        if (canMove)
        {
            float v, h;
            if (isMobile)
            {
                v = (moveStick?.Vertical ?? 0f) / 5f;
                h = (moveStick?.Horizontal ?? 0f) / 5f;
            }
            else
            {
                v = Input.GetAxis("Vertical");
                h = Input.GetAxis("Horizontal");
            }
            sx = speed * v;
            sy = speed * h;
        }
        float y0 = moveDirection.Y;
        moveDirection = camForward * sx + camRight * sy;

        // Touch release: walking and turning carry on briefly after the stick is let go.
        if (isMobile && !moveHeld)
        {
            if (tempStop < TouchReleaseSeconds)
            {
                tempStop += dt;
                sx -= sx * dt * 3f;
                sy -= sy * dt * 3f;
            }
            else
            {
                tempStop = 2f;
                sx = 0f;
                sy = 0f;
            }
        }
        if (moveHeld) tempStop = 0f;

        // Walking animation.
        bool walking = sx != 0f || sy != 0f;
        anim?.SetBool(AnimationParameters.Walking, walking);

        // Jump, gravity and move.
        bool grounded = characterController?.IsGrounded ?? false;
        moveDirection.Y = (Input.GetButton("Jump") || JumpHeld) && canMove && grounded ? jumpSpeed : y0;
        if (!grounded) moveDirection.Y -= gravity * dt;
        characterController?.Move(moveDirection * dt);

        // Facing: the body turns toward its movement at a limited rate, about the vertical axis only.
        var from = Rotations.LookRotation(Transform.Forward, Rotations.Up);
        var to = Rotations.LookRotation(moveDirection, camUp);
        float angle = Rotations.Angle(from, to);
        var turned = angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, TurnDegreesPerSecond * dt / angle));
        if (walking)
            Transform.Rotation = Rotations.FromEuler(0f, Rotations.ToEuler(turned).Y, 0f);
    }
}
