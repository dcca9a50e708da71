using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

// The scenes know this behaviour by its all-lower-case name.
#pragma warning disable CS8981

/// <summary>
/// Swings its object along an arc, one swing a second, from <see cref="startPos"/> to <see cref="endPos"/>
/// (both taken as vectors from the world origin). After each swing both points wander by up to one unit
/// on every axis and the object jumps back to the new start.
/// </summary>
public sealed class ballsc : Behaviour
{
    /// <summary>Seconds into the current swing.</summary>
    public float timer;
    public Vector3 startPos;
    public Vector3 endPos;

    protected override void Start()
    {
        timer = 0f;
        startPos = Transform.Position;
        // Measured from the world origin, not from the object.
        endPos = Transform.Forward * 5f;
    }

    protected override void Tick(float dt)
    {
        Transform.Position = Rotations.SlerpVectors(startPos, endPos, timer);
        timer += dt;
        if (timer > 1f)
        {
            timer = 0f;
            startPos += RandomOffset();
            endPos += RandomOffset();
        }
    }

    private Vector3 RandomOffset()
    {
        float x = Random.Range(-1f, 1f);
        float y = Random.Range(-1f, 1f);
        float z = Random.Range(-1f, 1f);
        return new Vector3(x, y, z);
    }
}
