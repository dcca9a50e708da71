using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

/// <summary>
/// A simple keyboard-driven character on a character mover: walks along the world axes, jumps, falls,
/// turns on "q" and "e", and throws a ball on "f".
/// </summary>
public sealed class Controller : Behaviour
{
    /// <summary>Degrees per second that "q" and "e" turn the object.</summary>
    private const float TurnRate = 15f;

    /// <summary>The character mover of this object, taken when the behaviour starts.</summary>
    public CharacterMover? characterController;
    public float speed = 6f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    /// <summary>The velocity of the last move; kept while airborne.</summary>
    public Vector3 moveDirection = Vector3.Zero;
    /// <summary>The ball thrown on "f", set in the scene.</summary>
    public ObjectTemplate? ball;

    protected override void Start()
    {
        characterController = SceneObject.GetComponent<CharacterMover>();
    }

    protected override void Tick(float dt)
    {
        var mover = characterController!;
        if (mover.IsGrounded)
        {
            // Along the world axes, whichever way the object faces.
            moveDirection = new Vector3(Input.GetAxis("Horizontal") * speed, 0f, Input.GetAxis("Vertical") * speed);
            if (Input.GetButton("Jump")) moveDirection.Y = jumpSpeed;
        }
        moveDirection.Y -= gravity * dt;
        mover.Move(moveDirection * dt);

        if (Input.GetKey("q")) Transform.RotateAround(Vector3.UnitY, -TurnRate * dt);
        if (Input.GetKey("e")) Transform.RotateAround(Vector3.UnitY, TurnRate * dt);

        if (Input.GetKeyDown("f"))
            Scene!.Instantiate(ball!, Transform.Position + Vector3.UnitY, Transform.Rotation);
    }
}
