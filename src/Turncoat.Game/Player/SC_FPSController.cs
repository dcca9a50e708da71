using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Audio;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Player;

/// <summary>
/// The player character on "FpsPlayer": camera-relative movement with jumping and gravity, the body turning
/// toward where it moves, the touch-mode orbit of the follow camera, and health (regeneration, damage,
/// death, resurrection, the health bar and the low-health overlay). Stats come from the difficulty and
/// the bought upgrades when the behaviour starts and hold for the whole level scene. The player also strikes
/// and turns every human within reach on two cooldowns, and places humans at its feet by the summon keys and
/// the tracker's summon buttons.
/// </summary>
public class SC_FPSController : Behaviour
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
        int hpUps = ShopScript.Count(Prefs, PrefKeys.UpgradeHP);
        int dmgUps = ShopScript.Count(Prefs, PrefKeys.UpgradeDAMAGE);
        int regenUps = ShopScript.Count(Prefs, PrefKeys.UpgradeREGENERATION);
        int rechargeUps = ShopScript.Count(Prefs, PrefKeys.UpgradeRECHARGE);
        int rangeUps = ShopScript.Count(Prefs, PrefKeys.UpgradeRANGE);
        int speedUps = ShopScript.Count(Prefs, PrefKeys.UpgradeSPEED);

        maxHp = row.PlayerHealth + 25f * hpUps;
        dmg = row.PlayerDamage + 25 * dmgUps;
        regenBy = row.PlayerRegeneration + 0.5f * regenUps;

        hp = maxHp;
        SetBarFill();

        turnTimer = 6f - 0.5f * rechargeUps;
        if (!(turnTimer > 0f)) turnTimer = 0.1f;
        attackDistance = 2.5f + 0.5f * rangeUps;
        attackTimer = 1.25f - 0.25f * rechargeUps;
        if (!(attackTimer > 0f)) attackTimer = 0.1f;
        timer2 = 2f;
        timer = 15f;
        walkingSpeed = 7.5f + 0.25f * speedUps;
    }

    /// <summary>The icon's alpha on a ready cooldown button (95/255) and on a recharging one.</summary>
    public const float ReadyIconAlpha = 95f / 255f;
    public const float CoolingIconAlpha = 0.15f;

    // The summon keys in the order they are read: allies first, then hostile humans.
    private static readonly (Key Key, int Kind, bool Turned)[] SummonKeys =
    [
        (Key.U, 0, true), (Key.I, 1, true), (Key.O, 2, true),
        (Key.J, 0, false), (Key.K, 1, false), (Key.L, 2, false),
    ];

    private readonly List<NavigationAgent> _reach = [];
    private readonly List<NavigationAgent> _agents = [];

    protected override void Tick(float dt)
    {
        // Summon keys, before anything else.
        foreach (var (key, kind, isAlly) in SummonKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            switch (kind)
            {
                case 0: SummonDCLASS(isAlly); break;
                case 1: SummonSCIENTIST(isAlly); break;
                default: SummonGUARD(isAlly); break;
            }
        }

        var moveStick = leftJoystick?.GetComponent<VirtualJoystick>();
        var lookStick = rightJoystick?.GetComponent<VirtualJoystick>();
        bool moveHeld = moveStick is { IsHeld: true };
        var camera = Scene?.GetService<RenderList>().MainCamera;
        Vector3 camForward = camera?.Transform.Forward ?? Rotations.Forward;
        Vector3 camRight = camera?.Transform.Right ?? Rotations.Right;
        Vector3 camUp = camera?.Transform.Up ?? Rotations.Up;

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
        anim?.SetBool("Walking", walking);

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

        // Touch camera.
        if (isMobile && canMove && cfree is not null)
        {
            bool lookHeld = lookStick is { IsHeld: true };
            cfree.RecenterVertical = moveHeld && !lookHeld;
            cfree.Horizontal += (lookStick?.Horizontal ?? 0f) * dt * 35f;
            cfree.Vertical += (lookStick?.Vertical ?? 0f) * dt / 2.5f;
        }

        // Turn: every human in reach becomes an ally. It runs before the attack, so nobody turned now is struck now.
        if ((Input.GetKeyDown(Key.E) || TurnPressed) && timer >= turnTimer)
        {
            if (!isMobile && !keepMouseLookOnTurn)
            {
                bool wasLocked = Input.CursorMode == CursorMode.Locked;
                Input.ConfineCursor();
                if (wasLocked) CursorFreedByTurn?.Invoke();
            }
            TurnPressed = false;
            anim?.SetTrigger("Attack");
            CollectHumansInReach();
            foreach (var agent in _reach)
                if (agent.SceneObject.GetComponent<EnemyScript>() is { } human) TurnHuman(human);
            if (_reach.Count > 0) timer = 0f;
        }

        // Attack: one swing, every living hostile human in reach takes the strike.
        if ((Input.GetKeyDown(Key.F) || AttackPressed) && timer2 >= attackTimer)
        {
            AttackPressed = false;
            anim?.SetTrigger("Attack");
            if (auds is not null && slashAir is not null) auds.PlayOneShot(slashAir);
            CollectHumansInReach();
            bool landed = false;
            foreach (var agent in _reach)
            {
                var human = agent.SceneObject.GetComponent<EnemyScript>();
                if (human is null || human.turned || human.dead) continue;
                StrikeHuman(human);
                landed = true;
                if (auds is not null && slashHit is not null) auds.PlayOneShot(slashHit);
            }
            // A blow that lands jolts the view a little; a swing at the air does not.
            if (landed) cfree?.Shake(StrikeShake, StrikeShakeSeconds);
            timer2 = 0f;
        }

        // Cooldown clocks and the two buttons.
        timer += dt;
        timer2 += dt;
        ShowCooldown(turnObject, timer, turnTimer);
        ShowCooldown(attackButton, timer2, attackTimer);

        // Regeneration, clamp and health bar.
        if (!Dead) hp += regenBy * dt;
        hp = Math.Clamp(hp, 0f, maxHp);
        SetBarFill();

        // Invulnerability countdown.
        if (resurrectionImmortality >= 0f) resurrectionImmortality -= dt;

        // Low-health overlay.
        if (damageOverlay is not null)
        {
            if (hp <= 0.5f * maxHp)
            {
                damageOverlay.SetActive(true);
                var image = damageOverlay.GetComponent<UiImage>();
                if (image is not null)
                    image.Color = OverlayColor with { A = Math.Clamp(0.5f - hp / maxHp, 0f, 0.5f) };
            }
            else
            {
                damageOverlay.SetActive(false);
            }
        }
    }

    /// <summary>The attack button: the strike runs on the first frame tick its cooldown allows.</summary>
    public void Attack() => AttackPressed = true;

    /// <summary>The turn button: the turn runs on the first frame tick its cooldown allows.</summary>
    public void TurnEnemies() => TurnPressed = true;

    /// <summary>Places a D-CLASS where the player stands, an ally when <paramref name="turned"/>.</summary>
    public void SummonDCLASS(bool turned) => Summon(dClass, turned);

    /// <summary>Places a scientist where the player stands, an ally when <paramref name="turned"/>.</summary>
    public void SummonSCIENTIST(bool turned) => Summon(scientist, turned);

    /// <summary>Places a site guard where the player stands, an ally when <paramref name="turned"/>.</summary>
    public void SummonGUARD(bool turned) => Summon(guard, turned);

    /// <summary>
    /// The humans the strike and the turn reach this frame: every navigation agent under "Enemies" on an
    /// object active in the scene (a switched-off agent still counts), in hierarchy order, whose object stands
    /// strictly closer than <see cref="attackDistance"/> in a straight line. The list is rebuilt by each call.
    /// </summary>
    public IReadOnlyList<NavigationAgent> HumansInReach()
    {
        CollectHumansInReach();
        return _reach;
    }

    private void CollectHumansInReach()
    {
        _reach.Clear();
        _agents.Clear();
        var enemies = Scene?.Find("Enemies");
        if (enemies is null) return;
        enemies.GetComponentsInChildren(_agents);
        var here = Transform.Position;
        foreach (var agent in _agents)
            if (Vector3.Distance(agent.Transform.Position, here) < attackDistance)
                _reach.Add(agent);
        _agents.Clear();
    }

    private void Summon(ObjectTemplate? template, bool turned)
    {
        if (template is null || Scene is not { } scene) return;
        var here = Transform.Position;
        var clone = scene.Instantiate(template, here, Quaternion.Identity, scene.Find("Enemies"));
        if (turned)
        {
            int layer = scene.Engine.Layers.LayerOf(GameLayers.TurnedName);
            clone.Layer = layer >= 0 ? layer : GameLayers.Turned;
        }
        clone.Transform.Position = here;
        if (turned && clone.GetComponent<EnemyScript>() is { } human) TurnHuman(human);
    }

    /// <summary>Makes one human the player's ally (the turn and an allied summon).</summary>
    protected virtual void TurnHuman(EnemyScript human) => human.Turn();

    /// <summary>Lands the strike on one living hostile human.</summary>
    protected virtual void StrikeHuman(EnemyScript human) => human.Damage(dmg);

    // A cooldown button: the icon brightens and the button becomes pressable once the clock passes the
    // length; the icon's second child fills up over the cooldown.
    private static void ShowCooldown(SceneObject? icon, float clock, float length)
    {
        if (icon is null) return;
        bool ready = clock > length;
        var image = icon.GetComponent<UiImage>();
        if (image is not null) image.Color = Color.White with { A = ready ? ReadyIconAlpha : CoolingIconAlpha };
        var button = icon.Parent?.GetComponent<UiButton>();
        if (button is not null) button.Interactable = ready;
        if (icon.ChildCount > 1 && icon.GetChild(1).GetComponent<UiImage>() is { } fill)
            fill.FillAmount = length > 0f ? Math.Clamp(clock / length, 0f, 1f) : 1f;
    }

    /// <summary>Takes a hit; a hit that brings health to 0 or below kills and opens the lose panel once.</summary>
    public void Damage(int by)
    {
        if (resurrectionImmortality > 0f) return;
        // Once the level is won nothing can hurt the player: a bullet still in flight must not open the lose
        // panel over the win panel (whose TRY AGAIN would replay a won stage with the allies handed back).
        if (Scene?.Find("GameData")?.GetComponent<MenuHandler>() is { LevelWon: true }) return;
        hp -= by;
        if (hp <= 0f && !Dead)
        {
            Dead = true;
            Scene?.Find("GameData")?.GetComponent<MenuHandler>()?.OpenLoseStuff();
            if (!isMobile) Input.ConfineCursor();
        }
        SetBarFill();
    }

    /// <summary>Brings a dead player back at full health, unhurtable for a while; once per level scene.</summary>
    public void Resurrect()
    {
        Prefs.SetInt(PrefKeys.WatchedResurrect, 1);
        Dead = false;
        resurrectionImmortality = ResurrectionImmortalitySeconds;
        hp = maxHp;
        if (!isMobile) Input.LockCursor();
    }

    private void SetBarFill()
    {
        var image = hpBar?.GetComponent<UiImage>();
        if (image is not null && maxHp > 0f) image.FillAmount = hp / maxHp;
    }
}
