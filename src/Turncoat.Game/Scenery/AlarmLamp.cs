using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

/// <summary>
/// The blinking alarm lamp on a wall segment: dark for 1.4 to 2.2 s, lit for 0.9 to 1.1 s, over and over.
/// Its first child carries the mesh whose material is swapped; <see cref="alarm"/> (a light, say) is on
/// only while the lamp is lit. The level generator sets <see cref="turnAround"/> before the lamp starts on
/// walls whose inner face is the other one.
/// </summary>
public class AlarmLamp : Behaviour
{
    /// <summary>How far the turn-around moves the lamp along its local z axis.</summary>
    public const float TurnAroundShift = 1.1f;

    /// <summary>The lamp mesh's material while lit.</summary>
    public Material? alarmOn;

    /// <summary>The lamp mesh's material while dark.</summary>
    public Material? alarmOff;

    /// <summary>Switched on while the lamp is lit, off while it is dark.</summary>
    public SceneObject? alarm;

    /// <summary>The lamp is lit.</summary>
    public bool alarmNow;

    /// <summary>Seconds left until the next switch.</summary>
    public float timer;

    /// <summary>Set before the lamp starts: it moves 1.1 along its local z and faces the other way.</summary>
    public bool turnAround;

    protected override void Start()
    {
        timer = Random.Range(1.4f, 2.2f);
        if (turnAround)
        {
            Transform.LocalPosition += new Vector3(0f, 0f, TurnAroundShift);
            var euler = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = euler with { Y = euler.Y + 180f };
        }
    }

    protected override void Tick(float dt)
    {
        timer -= dt;
        if (timer <= 0f) SwitchAlarm();
    }

    /// <summary>Lights the lamp if it is dark and darkens it if it is lit, and sets the time until the next switch.</summary>
    public void SwitchAlarm()
    {
        alarmNow = !alarmNow;
        var mesh = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<MeshRenderer>() : null;
        if (alarmNow)
        {
            if (mesh is not null) mesh.Material = alarmOn;
            alarm?.SetActive(true);
            timer = Random.Range(0.9f, 1.1f);
        }
        else
        {
            if (mesh is not null) mesh.Material = alarmOff;
            alarm?.SetActive(false);
            timer = Random.Range(1.4f, 2.2f);
        }
    }
}
