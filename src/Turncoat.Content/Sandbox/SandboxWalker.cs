using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Content.Sandbox;

/// <summary>
/// The sandbox's test character: a capsule walked through the character mover, camera-relative, by the
/// keyboard (W A S D or arrows, Shift to run, Space to jump) or, in touch mode, by the left joystick, with
/// the right joystick orbiting the follow camera.
/// </summary>
public sealed class SandboxWalker : Behaviour
{
    public float walkSpeed = 6f;
    public float runSpeed = 10f;
    public float jumpSpeed = 7f;
    public float gravity = 20f;
    public FollowCamera? followCamera;
    public VirtualJoystick? moveStick;
    public VirtualJoystick? lookStick;

    private CharacterMover? _mover;
    private AnimationController? _animator;
    private float _vertical;

    protected override void Start()
    {
        _mover = SceneObject.GetComponent<CharacterMover>();
        _animator = SceneObject.GetComponentInChildren<AnimationController>();
        if (followCamera is not null) followCamera.ReadsInput = !Engine.TouchMode;
        if (!Engine.TouchMode) Input.LockCursor();
        moveStick?.SceneObject.SetActive(Engine.TouchMode);
        lookStick?.SceneObject.SetActive(Engine.TouchMode);
    }

    protected override void Tick(float dt)
    {
        if (_mover is null) return;
        float h, v;
        if (Engine.TouchMode && moveStick is not null)
        {
            h = moveStick.Horizontal / moveStick.MaxValue;
            v = moveStick.Vertical / moveStick.MaxValue;
        }
        else
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }
        var cam = Scene!.GetService<RenderList>().MainCamera;
        var forward = cam is null ? Vector3.UnitZ : Flat(cam.Forward);
        var right = cam is null ? Vector3.UnitX : Flat(cam.Right);
        float speed = Input.GetKey("left shift") ? runSpeed : walkSpeed;
        var move = (forward * v + right * h) * speed;

        if (_mover.IsGrounded)
        {
            _vertical = Input.GetButton("Jump") ? jumpSpeed : -1f;
        }
        else
        {
            _vertical -= gravity * dt;
        }
        _mover.Move(new Vector3(move.X, _vertical, move.Z) * dt);

        bool walking = move.LengthSquared() > 0.01f;
        _animator?.SetBool(Turncoat.Game.Core.AnimationParameters.Walking, walking);
        if (walking)
        {
            var want = Rotations.LookRotation(move, Vector3.UnitY);
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, want, 540f * dt);
        }

        if (Engine.TouchMode && followCamera is not null && lookStick is not null)
        {
            followCamera.Horizontal += lookStick.Horizontal * dt * 120f;
            followCamera.Vertical += lookStick.Vertical * dt / 1.5f;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
