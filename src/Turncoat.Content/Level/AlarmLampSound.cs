using Turncoat.Content.Sounds;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Scenery;

namespace Turncoat.Content.Level;

/// <summary>
/// The sound of an alarm lamp: a soft whoop from the lamp each time it lights, heard from far down the
/// corridors (the nearest few lamps at once), on the ambience bus.
/// </summary>
public sealed class AlarmLampSound : Behaviour
{
    public float volume = 0.35f;
    public float minDistance = 4f;
    public float maxDistance = 40f;

    private AlarmLamp? _lamp;
    private bool _wasOn;

    protected override void Start()
    {
        _lamp = SceneObject.GetComponent<AlarmLamp>();
        _wasOn = _lamp?.alarmNow ?? false;
    }

    // The lamp switches in its own tick, before this one or after it: a whoop is at most a frame late.
    protected override void Tick(float dt)
    {
        if (_lamp is null) return;
        bool on = _lamp.alarmNow;
        if (on && !_wasOn && Scene is { } scene)
            Engine.Audio.PlayAtPoint(scene, GameSounds.For(Engine).AlarmWhoop, Transform.Position, volume, 1f, minDistance, maxDistance);
        _wasOn = on;
    }
}
