using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Cameras;

/// <summary>
/// The follow camera: orbits a target at a distance and height set by a three-ring rig, looking at a
/// point above the target. Two orbit values steer it: <see cref="Horizontal"/>, the camera's heading in
/// degrees (0 puts it behind the target on -z, looking along +z; 90 on -x, looking along +x), and
/// <see cref="Vertical"/>, from 0 (the low ring, behind and a little below the look-at point) to 1 (the
/// high ring, above it).
/// <para>
/// On the desktop (<see cref="ReadsInput"/>) the mouse's "Mouse X" and "Mouse Y" axes turn it, locked
/// cursor or not. In touch mode it reads nothing and the game writes the orbit values itself from the
/// camera joystick.
/// </para>
/// <para>
/// It places the camera in its late tick, after the player has moved in its frame tick and the physics
/// step, so the view drawn this frame shows where the player is now and the camera's forward, right and
/// up are ready for the next frame's movement. Something between the look-at point and the camera's spot
/// (a wall, the ceiling) pulls the camera in at once; when it clears, the camera eases back out. With
/// <see cref="RiseWhenBlocked"/> a camera that would come too close climbs and shortens its arm instead,
/// looking down over the obstruction, so a wall at the player's back never puts the lens in the target.
/// </para>
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private float _horizontal;
    private float _vertical = 0.5f;
    private bool _placed;
    private Vector3 _pivot;
    private float _orbitH, _orbitV;
    private float _reach = 1f;
    private float _lastVertical = float.NaN;
    private float _quietTime;
    private bool _steered;
    private RenderBoundsObstruction? _fallback;

    // ---------------------------------------------------------------- what it follows and drives

    /// <summary>What the camera orbits; nothing happens without one.</summary>
    public Transform? Target { get; set; }

    /// <summary>The look-at point relative to the target's position, in world axes (not turned with the target).</summary>
    public Vector3 TargetOffset { get; set; } = new(0f, 1.6f, 0f);

    /// <summary>The camera moved; when null, the camera on this object, else the scene's main camera.</summary>
    public Camera? Camera { get; set; }

    // ---------------------------------------------------------------- the rig

    public OrbitRing LowRing { get; set; } = new(-0.6f, 3.4f);
    public OrbitRing MiddleRing { get; set; } = new(1.0f, 5.0f);
    public OrbitRing HighRing { get; set; } = new(3.6f, 2.4f);

    /// <summary>The camera's heading in degrees, always in [0, 360). Values written outside that range wrap.</summary>
    public float Horizontal
    {
        get => _horizontal;
        set { if (float.IsFinite(value)) _horizontal = Rotations.Wrap360(value); }
    }

    /// <summary>Where on the rig the camera sits, 0 (low) to 1 (high); values outside are clamped.</summary>
    public float Vertical
    {
        get => _vertical;
        set { if (float.IsFinite(value)) _vertical = Math.Clamp(value, 0f, 1f); }
    }

    // ---------------------------------------------------------------- smoothing

    /// <summary>
    /// Seconds over which the camera catches up with a moving target (the time for about two thirds of the
    /// gap to close); 0 follows exactly.
    /// </summary>
    public float PositionDamping { get; set; } = 0.08f;

    /// <summary>Seconds over which the applied orbit catches up with the orbit values; 0 applies them at once.</summary>
    public float OrbitDamping { get; set; }

    /// <summary>When on, the vertical value eases back to <see cref="RestVertical"/> while nothing moves it.</summary>
    public bool RecenterVertical { get; set; } = true;

    public float RestVertical { get; set; } = 0.5f;

    /// <summary>
    /// When false, a vertical look the mouse set stays where it was put: recentring waits until the stick or
    /// game code (a touch joystick) steers the vertical value again. A mouse player aims on purpose; a stick
    /// or thumb player is helped back to level.
    /// </summary>
    public bool RecenterAfterMouse { get; set; } = true;

    /// <summary>Whether the last thing that steered the vertical value was the mouse.</summary>
    public bool MouseSteeredLast => _mouseSteered;

    private bool _mouseSteered;

    /// <summary>Seconds for recentring to cover about 95% of the way back.</summary>
    public float RecenterSeconds { get; set; } = 1.5f;

    /// <summary>Seconds the vertical value must stay untouched (by the mouse or by game code) before recentring starts.</summary>
    public float RecenterDelay { get; set; } = 0.5f;

    // ---------------------------------------------------------------- input

    /// <summary>Whether the camera reads the mouse itself (the desktop); false in touch mode.</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>"Mouse X"/"Mouse Y" units a fully pushed right stick stands for each second.</summary>
    public float StickMouseUnitsPerSecond { get; set; } = 50f;

    /// <summary>Degrees of heading per unit of "Mouse X".</summary>
    public float XSensitivity { get; set; } = 3f;

    /// <summary>Vertical value per unit of "Mouse Y".</summary>
    public float YSensitivity { get; set; } = 0.02f;

    public bool InvertX { get; set; }

    /// <summary>Off, moving the mouse up lowers the camera (the view tips up); on, it raises it.</summary>
    public bool InvertY { get; set; }

    // ---------------------------------------------------------------- collision

    public bool CollisionEnabled { get; set; } = true;

    /// <summary>How close the camera may come to a surface.</summary>
    public float CollisionRadius { get; set; } = 0.3f;

    /// <summary>Layers whose objects stop the camera.</summary>
    public LayerMask CollisionLayers { get; set; } = LayerMask.All;

    /// <summary>An object whose hierarchy never stops the camera; when null, the target's object.</summary>
    public SceneObject? IgnoredHierarchy { get; set; }

    /// <summary>Seconds over which the camera eases back out once an obstruction clears.</summary>
    public float CollisionRecoverSeconds { get; set; } = 0.3f;

    /// <summary>
    /// The obstruction test; when null, the scene's <see cref="CameraObstructionService"/> provider, else the
    /// scene's drawn geometry (<see cref="RenderBoundsObstruction"/>).
    /// </summary>
    public ICameraObstruction? Obstruction { get; set; }

    // ---------------------------------------------------------------- rising instead of pushing in

    /// <summary>
    /// When on, a camera that something would pull in closer than <see cref="MinDistance"/> rises and
    /// shortens its arm instead (at a wall, in a corner), looking down on the target over the obstruction,
    /// and settles back once the way clears. Off, it only slides in along its arm.
    /// </summary>
    public bool RiseWhenBlocked { get; set; }

    /// <summary>The clear distance from the look-at point a rising camera tries to keep.</summary>
    public float MinDistance { get; set; } = 2.4f;

    /// <summary>How steeply, in degrees above level, a fully risen camera looks down on the target.</summary>
    public float RisePitch { get; set; } = 60f;

    /// <summary>The share of its arm a fully risen camera keeps.</summary>
    public float RiseShorten { get; set; } = 0.55f;

    /// <summary>Seconds over which the camera rises (quick) and settles back (slower) once it may.</summary>
    public float RiseSeconds { get; set; } = 0.12f;
    public float SettleSeconds { get; set; } = 0.6f;

    /// <summary>
    /// Degrees a fully risen camera tips its view up from the target (never above level), so that its view
    /// stays less steep than its climb: the target sits low in the view, and walking on along the view keeps
    /// its pace. Keep it well inside half the field of view.
    /// </summary>
    public float RiseLookUp { get; set; }

    /// <summary>How far the camera has risen, 0 (on its rig) to 1 (at <see cref="RisePitch"/>).</summary>
    public float Lift => _lift;

    private float _lift;
    private const int LiftSteps = 4;

    // ---------------------------------------------------------------- results of the last late tick

    /// <summary>The point the camera looked at.</summary>
    public Vector3 LookAtPoint { get; private set; }

    /// <summary>Where the camera would have gone with nothing in the way.</summary>
    public Vector3 DesiredPosition { get; private set; }

    /// <summary>Whether something stood between the look-at point and the desired spot.</summary>
    public bool IsObstructed { get; private set; }

    /// <summary>The camera's distance from the look-at point.</summary>
    public float Distance { get; private set; }

    /// <summary>Drops every smoothing on the next late tick (after a teleport or a respawn).</summary>
    public void Snap() => _placed = false;

    private float _shakeAmplitude, _shakeSeconds, _shakeLeft;
    private bool _shakeEnabled = true;

    /// <summary>Whether <see cref="Shake"/> moves the camera at all (a player's option); switching it off stills a shake under way.</summary>
    public bool ShakeEnabled
    {
        get => _shakeEnabled;
        set
        {
            _shakeEnabled = value;
            if (!value) _shakeLeft = 0f;
        }
    }

    /// <summary>
    /// Shakes the camera for a moment (a blow landing): its position wavers across the view by up to
    /// <paramref name="amplitude"/> units, fading to nothing over <paramref name="seconds"/>; where it looks
    /// does not change, so neither does the way the player walks. A stronger shake replaces a weaker one.
    /// </summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!_shakeEnabled || !(amplitude > 0f) || !(seconds > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(seconds)) return;
        if (_shakeLeft > 0f && _shakeAmplitude * (_shakeLeft / _shakeSeconds) > amplitude) return;
        _shakeAmplitude = amplitude;
        _shakeSeconds = _shakeLeft = seconds;
    }

    /// <summary>How far the shake moved the camera in the last late tick (zero when it is still).</summary>
    public Vector3 ShakeOffset { get; private set; }

    private Vector3 ShakeStep(Quaternion rotation, float dt)
    {
        if (_shakeLeft <= 0f) return Vector3.Zero;
        float t = _shakeSeconds - _shakeLeft;
        float fade = _shakeLeft / _shakeSeconds;
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        // Two unrelated frequencies across and up the view: a jolt, not a slow sway.
        float x = MathF.Sin(t * 97f) * _shakeAmplitude * fade;
        float y = MathF.Sin(t * 131f + 1.3f) * _shakeAmplitude * fade * 0.7f;
        return Vector3.Transform(Vector3.UnitX, rotation) * x + Vector3.Transform(Vector3.UnitY, rotation) * y;
    }

    /// <summary>The camera this behaviour moves, as it would be found now.</summary>
    public Camera? ResolveCamera()
    {
        if (Camera is { IsDestroyed: false } own) return own;
        return SceneObject.GetComponent<Camera>() ?? Scene?.GetService<RenderList>().MainCamera;
    }

    protected internal override void Start()
    {
        if (Engine.TouchMode) ReadsInput = false;
    }

    protected internal override void LateTick(float dt)
    {
        var target = Target;
        if (target is null || !target.SceneObject.Exists) return;
        var camera = ResolveCamera();
        if (camera is null) return;

        if (ReadsInput) ReadMouse(dt);
        Recenter(dt);

        var look = target.Position + TargetOffset;
        bool snap = !_placed;
        _placed = true;
        if (snap)
        {
            _pivot = look;
            _orbitH = _horizontal;
            _orbitV = _vertical;
        }
        else
        {
            _pivot = Vector3.Lerp(_pivot, look, Follow(PositionDamping, dt));
            float k = Follow(OrbitDamping, dt);
            _orbitH = Rotations.Wrap360(_orbitH + DeltaAngle(_orbitH, _horizontal) * k);
            _orbitV += (_vertical - _orbitV) * k;
        }

        var ring = OrbitRig.Evaluate(LowRing, MiddleRing, HighRing, _orbitV);
        var heading = Quaternion.CreateFromAxisAngle(Rotations.Up, _orbitH * Rotations.Deg2Rad);
        var desired = _pivot + Vector3.Transform(new Vector3(0f, ring.Height, -MathF.Max(0f, ring.Radius)), heading);

        // The camera stays on the line from the look-at point to its desired spot, pulled in along it when
        // something lies between, so it always looks at the player from the player's side of any wall.
        var arm = desired - look;
        var filter = new CameraCastFilter(CollisionLayers, IgnoredHierarchy ?? target.SceneObject);
        if (RiseWhenBlocked && CollisionEnabled && arm.LengthSquared() > 1e-10f)
        {
            float wanted = WantedLift(look, arm, filter);
            if (snap) _lift = wanted;
            else _lift += (wanted - _lift) * Follow(wanted > _lift ? RiseSeconds : SettleSeconds, dt);
            if (_lift < 1e-3f) _lift = 0f;
            arm = Raised(arm, _lift);
            desired = look + arm;
        }
        else _lift = 0f;
        float full = arm.Length();
        float allowed = 1f;
        IsObstructed = false;
        if (CollisionEnabled && full > 1e-5f)
        {
            if (ResolveObstruction().Cast(look, desired, CollisionRadius, filter, out float hit))
            {
                IsObstructed = true;
                allowed = Math.Clamp((hit - Skin) / full, 0f, 1f);
            }
        }
        if (snap || allowed <= _reach) _reach = allowed;
        else _reach = MathF.Min(allowed, _reach + (allowed - _reach) * Follow(CollisionRecoverSeconds, dt));

        var position = look + arm * _reach;
        var facing = full > 1e-5f ? -arm : Vector3.Transform(Rotations.Forward, heading);
        if (_lift > 0f && RiseLookUp > 0f && full > 1e-5f)
        {
            // Plain scalar arithmetic: the view turns the player's walk, so it must come out the same to the
            // last bit however the runtime compiles it (a replay plays it back).
            float fx = facing.X, fy = facing.Y, fz = facing.Z;
            float across = MathF.Sqrt(fx * fx + fz * fz);
            float down = MathF.Atan2(-fy, across);
            if (down > 0f && across > 1e-5f)
            {
                float tipped = MathF.Max(0f, down - RiseLookUp * Rotations.Deg2Rad * _lift);
                float c = MathF.Cos(tipped) / across;
                facing = new Vector3(fx * c, -MathF.Sin(tipped), fz * c);
            }
        }
        var rotation = Rotations.LookRotation(facing, Rotations.Up);
        ShakeOffset = ShakeStep(rotation, dt);
        camera.Transform.SetPositionAndRotation(position + ShakeOffset, rotation);

        LookAtPoint = look;
        camera.Focus = look;
        DesiredPosition = desired;
        Distance = full * _reach;
    }

    /// <summary>
    /// The least rise (in steps of a quarter) at which the camera keeps <see cref="MinDistance"/> clear (or
    /// its whole shortened arm); when none does, the rise that leaves it the most room.
    /// </summary>
    private float WantedLift(Vector3 look, Vector3 arm, CameraCastFilter filter)
    {
        var obstruction = ResolveObstruction();
        float best = 0f, bestRoom = -1f;
        for (int i = 0; i <= LiftSteps; i++)
        {
            float lift = i / (float)LiftSteps;
            var a = Raised(arm, lift);
            float length = a.Length();
            float room = obstruction.Cast(look, look + a, CollisionRadius, filter, out float hit) ? MathF.Max(0f, hit - Skin) : length;
            if (room >= MathF.Min(length, MinDistance) - 1e-3f) return lift;
            if (room > bestRoom + 1e-3f) { bestRoom = room; best = lift; }
        }
        return best;
    }

    /// <summary>The arm turned up toward <see cref="RisePitch"/> and shortened toward <see cref="RiseShorten"/> by a share.</summary>
    private Vector3 Raised(Vector3 arm, float lift)
    {
        if (lift <= 0f) return arm;
        float length = arm.Length();
        var flat = new Vector3(arm.X, 0f, arm.Z);
        float across = flat.Length();
        if (across < 1e-5f) return arm * (1f + (Math.Clamp(RiseShorten, 0.1f, 1f) - 1f) * lift);
        float pitch = MathF.Atan2(arm.Y, across);
        float top = MathF.Max(pitch, Math.Clamp(RisePitch, 0f, 89f) * Rotations.Deg2Rad);
        float p = pitch + (top - pitch) * lift;
        float l = length * (1f + (Math.Clamp(RiseShorten, 0.1f, 1f) - 1f) * lift);
        return (flat / across * MathF.Cos(p) + Rotations.Up * MathF.Sin(p)) * l;
    }

    /// <summary>Kept between the camera ball and a surface it was pulled in against.</summary>
    private const float Skin = 0.02f;

    private void ReadMouse(float dt)
    {
        var input = Input;
        float x = input.GetAxis("Mouse X");
        float y = input.GetAxis("Mouse Y");
        if (y != 0f) _mouseSteered = true;
        // The gamepad's right stick turns the camera like a steady mouse movement.
        if (!input.GameplayBlocked)
        {
            var stick = input.RightStick;
            x += stick.X * StickMouseUnitsPerSecond * dt;
            y += stick.Y * StickMouseUnitsPerSecond * dt;
            if (stick.Y != 0f) _mouseSteered = false;
        }
        if (x != 0f) Horizontal += x * XSensitivity * (InvertX ? -1f : 1f);
        if (y != 0f)
        {
            Vertical += y * YSensitivity * (InvertY ? 1f : -1f);
            _steered = true;
        }
    }

    private void Recenter(float dt)
    {
        // Anything that moved the vertical value since the last frame (the mouse just now, or game code
        // writing it from a joystick) counts as the player steering it.
        // The mouse counts even when the value is held at an end of its range.
        if (_steered || _vertical != _lastVertical) _quietTime = 0f;
        else _quietTime += dt;
        // Game code writing the value (a touch joystick) steers it as a thumb, not as the mouse.
        if (!_steered && _vertical != _lastVertical && !float.IsNaN(_lastVertical)) _mouseSteered = false;
        _steered = false;
        if (RecenterVertical && (RecenterAfterMouse || !_mouseSteered) && _quietTime >= RecenterDelay)
        {
            float seconds = MathF.Max(1e-3f, RecenterSeconds);
            Vertical = _vertical + (Math.Clamp(RestVertical, 0f, 1f) - _vertical) * (1f - MathF.Exp(-3f * dt / seconds));
        }
        _lastVertical = _vertical;
    }

    private ICameraObstruction ResolveObstruction()
    {
        if (Obstruction is { } own) return own;
        if (Scene?.TryGetService<CameraObstructionService>()?.Provider is { } shared) return shared;
        return _fallback ??= new RenderBoundsObstruction(Scene!);
    }

    /// <summary>The share of a gap that closes in one frame for a smoothing time, the same per second at any frame rate.</summary>
    private static float Follow(float seconds, float dt) =>
        seconds > 0f && float.IsFinite(seconds) ? 1f - MathF.Exp(-dt / seconds) : 1f;

    /// <summary>The signed shortest turn from one heading to another, in (-180, 180].</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = Rotations.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    protected internal override void OnCloned()
    {
        _placed = false;
        _fallback = null;
        _lastVertical = float.NaN;
        _quietTime = 0f;
        _mouseSteered = false;
        _reach = 1f;
        _lift = 0f;
    }
}
