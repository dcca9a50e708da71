using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Game.Player;

/// <summary>
/// The player character on "FpsPlayer": camera-relative movement with jumping and gravity, the body turning
/// toward where it moves, the touch-mode orbit of the follow camera, and health (regeneration, damage,
/// death, resurrection, the health bar and the low-health overlay). Stats come from the difficulty and
/// the bought upgrades when the behaviour starts and hold for the whole level scene. The player also strikes
/// and turns every human within reach on two cooldowns, and places humans at its feet by the summon keys and
/// the tracker's summon buttons.
/// </summary>
public partial class SC_FPSController : Behaviour, ILevelPlayer
{
    /// <summary>Seconds of invulnerability granted by a resurrection.</summary>
    public const float ResurrectionImmortalitySeconds = 15f;

    /// <summary>The fastest the body turns toward its movement, in degrees per second.</summary>
    public const float TurnDegreesPerSecond = 360f;

    /// <summary>Touch mode: seconds after the movement stick is let go before walking and turning stop.</summary>
    public const float TouchReleaseSeconds = 0.2f;

    /// <summary>The low-health overlay's colour (its alpha is set from health).</summary>
    public static readonly Color OverlayColor = new(0.5294118f, 0f, 0f, 0f);

    /// <summary>Ground speed at full input when not running; recomputed at start from the speed upgrade.</summary>
    public float walkingSpeed = 7.5f;

    /// <summary>Ground speed at full input while left Shift is held.</summary>
    public float runningSpeed = 11.5f;

    /// <summary>Upward speed given by a jump.</summary>
    public float jumpSpeed = 8f;

    /// <summary>Downward acceleration while not grounded.</summary>
    public float gravity = 20f;

    /// <summary>The body's animation controller (bool "Walking", trigger "Attack").</summary>
    public AnimationController? anim;

    /// <summary>The character mover on this object, fetched at start.</summary>
    public CharacterMover? characterController;

    /// <summary>Current velocity; x and z come from this frame's input, y carries over (jump and gravity).</summary>
    public Vector3 moveDirection;

    /// <summary>Current health.</summary>
    public float hp;

    /// <summary>The health maximum.</summary>
    public float maxHp;

    /// <summary>Health regained per second while alive.</summary>
    public float regenBy;

    /// <summary>Gates movement input, jumping and the touch camera.</summary>
    public bool canMove = true;

    /// <summary>Plays the attack sounds.</summary>
    public AudioSource? auds;

    /// <summary>Played at every attack.</summary>
    public AudioClip? slashAir;

    /// <summary>Played once per human hit.</summary>
    public AudioClip? slashHit;

    /// <summary>Icon image of the turn button.</summary>
    public SceneObject? turnObject;

    /// <summary>Turn cooldown length.</summary>
    public float turnTimer;

    /// <summary>Seconds since the last turn.</summary>
    public float timer;

    /// <summary>Health bar image; its fill shows hp / maxHp.</summary>
    public SceneObject? hpBar;

    /// <summary>Icon image of the attack button.</summary>
    public SceneObject? attackButton;

    /// <summary>Damage of one strike.</summary>
    public int dmg;

    /// <summary>Seconds since the last attack.</summary>
    public float timer2;

    /// <summary>Attack cooldown length.</summary>
    public float attackTimer;

    /// <summary>Reach of the attack and of the turn.</summary>
    public float attackDistance;

    /// <summary>Template of a D-CLASS human.</summary>
    public ObjectTemplate? dClass;

    /// <summary>Template of a scientist.</summary>
    public ObjectTemplate? scientist;

    /// <summary>Template of a site guard.</summary>
    public ObjectTemplate? guard;

    /// <summary>Full-screen red image shown at low health.</summary>
    public SceneObject? damageOverlay;

    /// <summary>Set when a hit brings health to 0 or below.</summary>
    public bool Dead;

    /// <summary>Seconds of invulnerability left.</summary>
    public float resurrectionImmortality;

    /// <summary>The attack button was pressed and the attack has not run yet.</summary>
    public bool AttackPressed;

    /// <summary>How far (units) and how long (seconds) the camera shakes when a strike lands.</summary>
    public const float StrikeShake = 0.08f, StrikeShakeSeconds = 0.15f;

    /// <summary>The turn button was pressed and the turn has not run yet.</summary>
    public bool TurnPressed;

    /// <summary>Set while the touch screen's jump button is held: jumps as the jump key held does.</summary>
    public bool JumpHeld;

    /// <summary>Carries the movement joystick; its held state is read in both modes.</summary>
    public SceneObject? leftJoystick;

    /// <summary>Carries the camera joystick (touch mode).</summary>
    public SceneObject? rightJoystick;

    /// <summary>Touch mode (true) or desktop mode (false).</summary>
    public bool isMobile;

    /// <summary>The follow camera orbiting the player.</summary>
    public FollowCamera? cfree;

    /// <summary>Touch mode: seconds since the movement joystick was let go; 2 once the release has run out.</summary>
    public float tempStop;

    /// <summary>Desktop mode: a turn has just freed the locked cursor (the controls hint says how to take it back).</summary>
    public event Action? CursorFreedByTurn;

    /// <summary>Set by the desktop's options: a turn leaves the cursor locked, so mouse look goes on.</summary>
    public bool keepMouseLookOnTurn;

    protected override void Start()
    {
        Dead = false;
        characterController = SceneObject.GetComponent<CharacterMover>();
        if (!isMobile) Input.LockCursor();

        // The counts as the shop sells them: 0 up to the most it can sell, whatever the save holds, so that
        // every stat stays at or above its base (health above 0, speed and reach positive).
        var row = Difficulty.ForPlayerStats(Prefs.GetInt(PrefKeys.SetDifficulty));
        int hpUps = Upgrades.Health.Count(Prefs);
        int dmgUps = Upgrades.DamageUp.Count(Prefs);
        int regenUps = Upgrades.RegenerationUp.Count(Prefs);
        int rechargeUps = Upgrades.Recharge.Count(Prefs);
        int rangeUps = Upgrades.Range.Count(Prefs);
        int speedUps = Upgrades.Speed.Count(Prefs);

        maxHp = Upgrades.MaxHealth(row, hpUps);
        dmg = Upgrades.Damage(row, dmgUps);
        regenBy = Upgrades.Regeneration(row, regenUps);

        hp = maxHp;
        SetBarFill();

        turnTimer = Upgrades.TurnCooldown(rechargeUps);
        attackDistance = Upgrades.Reach(rangeUps);
        attackTimer = Upgrades.AttackCooldown(rechargeUps);
        timer2 = 2f;
        timer = 15f;
        walkingSpeed = Upgrades.WalkingSpeed(speedUps);
    }

    protected override void Tick(float dt)
    {
        // The frame's steps, in order: summon keys, movement, the touch camera, turn and strike, the cooldown
        // buttons, then health.
        ReadSummonKeys();

        var moveStick = leftJoystick?.GetComponent<VirtualJoystick>();
        var lookStick = rightJoystick?.GetComponent<VirtualJoystick>();
        bool moveHeld = moveStick is { IsHeld: true };
        var camera = Scene?.GetService<RenderList>().MainCamera;
        Vector3 camForward = camera?.Transform.Forward ?? Rotations.Forward;
        Vector3 camRight = camera?.Transform.Right ?? Rotations.Right;
        Vector3 camUp = camera?.Transform.Up ?? Rotations.Up;

        Move(dt, moveStick, moveHeld, camForward, camRight, camUp);
        OrbitTouchCamera(dt, moveHeld, lookStick);
        TurnAndStrike();
        ShowCooldowns(dt);
        KeepHealth(dt);
    }
}
