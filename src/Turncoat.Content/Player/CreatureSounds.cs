/*
 * Turns the player's state into sound by polling it each frame. Start looks up the components and
 * the sound library; Tick then runs a countdown that spaces the footsteps, and compares health and
 * death with the values kept from the previous frame. Those values are stored last, after the
 * comparison that needs them.
 */
using Turncoat.Content.Sounds;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Player;

namespace Turncoat.Content.Player;

/// <summary>
/// The creature's own sounds: heavy footsteps while it moves on the ground (quicker when running) and a
/// grunt when it is hurt, a cry when it dies.
/// </summary>
public sealed class CreatureSounds : Behaviour
{
    public const float StepSeconds = 0.42f;
    public const float RunStepSeconds = 0.3f;

    private SC_FPSController? _player;
    private CharacterMover? _mover;
    private AudioSource? _source;
    private GameSounds? _sounds;
    private float _stepClock;
    /// <summary>
    /// Negative until the first full Tick stores a reading, so the starting health is not taken for
    /// a drop.
    /// </summary>
    private float _lastHp = -1f;
    private bool _wasDead;

    protected override void Start()
    {
        _player = SceneObject.GetComponent<SC_FPSController>();
        _mover = SceneObject.GetComponent<CharacterMover>();
        _source = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.8f });
        _sounds = GameSounds.For(Engine);
    }

    protected override void Tick(float dt)
    {
        if (_player is null || _source is null || _sounds is null) return;
        var v = _player.moveDirection;
        // Squared horizontal speed above 0.25 means faster than 0.5; without a mover the creature
        // counts as grounded.
        bool moving = v.X * v.X + v.Z * v.Z > 0.25f && (_mover?.IsGrounded ?? true) && !_player.Dead;
        if (moving)
        {
            _stepClock -= dt;
            if (_stepClock <= 0f)
            {
                bool running = Input.GetKey("left shift");
                _stepClock = running ? RunStepSeconds : StepSeconds;
                _source.PlayOneShot(_sounds.RandomFootstep(Random), running ? 0.9f : 0.7f);
            }
        }
        else
        {
            // An expired clock makes the first step sound on the frame movement resumes.
            _stepClock = 0f;
        }

        if (_player.Dead && !_wasDead) _source.PlayOneShot(_sounds.PlayerDeath);
        else if (_lastHp >= 0f && _player.hp < _lastHp - 0.5f && !_player.Dead) _source.PlayOneShot(_sounds.PlayerHurt);
        _wasDead = _player.Dead;
        _lastHp = _player.hp;
    }
}
