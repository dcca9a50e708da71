using System.Numerics;

namespace Turncoat.Engine.Input;

public enum CursorMode
{
    /// <summary>Free: visible and not held in the window.</summary>
    None,
    /// <summary>Held at the window's centre and hidden while playing.</summary>
    Locked,
    /// <summary>Kept inside the window and visible.</summary>
    Confined,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton
{
    South, East, West, North,              // A B X Y on an Xbox layout
    LeftBumper, RightBumper, Back, Start, Guide, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>A finger on the screen, in window pixels (y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, TouchPhase Phase);

public enum TouchPhase { Began, Held, Ended }

/// <summary>
/// The input of the current frame. The host fills the raw state once per frame (or a test sets it);
/// <see cref="BeginFrame"/> then derives the pressed-this-frame edges and the smoothed axes.
/// While a modal panel is open the gameplay view (keys, axes, buttons, mouse) reads nothing;
/// the user interface reads through <see cref="Raw"/>-prefixed members, which a modal never blocks.
/// </summary>
public sealed partial class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseWasDown = new bool[3];
    // Buttons that went down since the last frame ended, released again or not.
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padWasDown = new bool[(int)GamepadButton.Count];
    private readonly float[] _padAxes = new float[6];
    private readonly List<TouchPoint> _touches = [];
    // Fingers seen down and not yet ended; taps shown as begun this frame; their ends, due next frame.
    private readonly HashSet<int> _liveTouches = [];
    private readonly List<TouchPoint> _tapsBegun = [];
    private readonly List<TouchPoint> _tapEnds = [];
    private Vector2 _mouseDelta;
    private Vector2 _pendingMouseDelta;
    private bool _dropNextMotion;
    private CursorMode _cursorMode = CursorMode.None;
    private bool _cursorVisible = true;
    private float _wheel, _pendingWheel;
    private float _horizontal, _vertical;

    /// <summary>Axis units per second toward the pressed direction, and back to 0 once released.</summary>
    public const float AxisSensitivity = 3f;
    public const float AxisGravity = 3f;

    /// <summary>"Mouse X" and "Mouse Y" report the mouse's movement in pixels times this.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;

    /// <summary>
    /// The rebinding table, when the game has one: the gameplay view then reads each action's default key from
    /// the physical key bound to it, or the action's gamepad button. Null reads every key as itself.
    /// </summary>
    public ActionBindings? Bindings { get; set; }

    /// <summary>Stick travel under this reads as none.</summary>
    public float StickDeadZone { get; set; } = 0.2f;

    /// <summary>Whether a modal panel captures input this frame (set by the user interface).</summary>
    public bool GameplayBlocked { get; set; }

    /// <summary>False while the window does not have the focus: everything then reads as released.</summary>
    public bool HasFocus { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>The window's size in pixels, for converting to the user interface's reference units.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// How the host should hold the cursor. A change forgets the mouse movement of this frame and of the next
    /// (<see cref="DropMouseMotion"/>): locking, freeing, showing or hiding the cursor makes the platform move
    /// the pointer (to the window's centre, or back where it was), and that jump is no movement of the player's.
    /// </summary>
    public CursorMode CursorMode
    {
        get => _cursorMode;
        set
        {
            if (value == _cursorMode) return;
            _cursorMode = value;
            DropMouseMotion();
        }
    }

    /// <summary>Whether the cursor shows; a change forgets the mouse movement as <see cref="CursorMode"/> does.</summary>
    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (value == _cursorVisible) return;
            _cursorVisible = value;
            DropMouseMotion();
        }
    }

    /// <summary>
    /// Forgets the mouse movement read this frame and whatever the host adds before the next frame: the frame
    /// in which the cursor changed and the one that carries the platform's warp of the pointer read no movement.
    /// </summary>
    public void DropMouseMotion()
    {
        _mouseDelta = Vector2.Zero;
        _pendingMouseDelta = Vector2.Zero;
        _dropNextMotion = true;
    }

    /// <summary>Sets the cursor to locked and hidden, the state while playing.</summary>
    public void LockCursor() { CursorMode = CursorMode.Locked; CursorVisible = false; }

    /// <summary>Sets the cursor to confined and visible, the state on panels.</summary>
    public void ConfineCursor() { CursorMode = CursorMode.Confined; CursorVisible = true; }

    public IReadOnlyList<TouchPoint> Touches => _touches;

    // ------------------------------------------------------------ raw state, written by the host or a test

    public void SetKey(Key key, bool down) => _down[(int)key] = down;

    /// <summary>
    /// Sets a mouse button's state. A press released again before the next frame (a click or a tap shorter
    /// than a frame) still counts: the button reads down on that frame and released on the one after.
    /// </summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        _mouseDown[(int)button] = down;
        if (down) _mousePressed[(int)button] = true;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Adds mouse movement in pixels, read as "Mouse X"/"Mouse Y" on the next frame.</summary>
    public void AddMouseDelta(Vector2 delta) => _pendingMouseDelta += delta;

    public void AddWheel(float delta) => _pendingWheel += delta;

    public void SetGamepadButton(GamepadButton button, bool down) => _padDown[(int)button] = down;

    public void SetGamepadAxis(GamepadAxis axis, float value) => _padAxes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public bool GamepadConnected { get; set; }

    /// <summary>
    /// This frame's fingers. A finger that went down and came up between two frames (reported ended without
    /// having been seen down, or begun and ended in one report) counts as a tap: begun on this frame and
    /// ended on the next, where it was lifted.
    /// </summary>
    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        _touches.Clear();
        _tapsBegun.Clear();
        var incoming = touches as IReadOnlyList<TouchPoint> ?? touches.ToList();
        NoteTouches(incoming);
        // Last frame's taps end now, unless the host already reports their finger again.
        foreach (var end in _tapEnds)
            if (!Reports(incoming, end.Id, null)) _touches.Add(end);
        _tapEnds.Clear();
        for (int i = 0; i < incoming.Count; i++)
        {
            var t = incoming[i];
            if (t.Phase == TouchPhase.Ended && !_liveTouches.Contains(t.Id))
            {
                if (!Reports(incoming, t.Id, TouchPhase.Began)) _touches.Add(t with { Phase = TouchPhase.Began });
                _tapsBegun.Add(t);
                continue;
            }
            _touches.Add(t);
        }
    }

    private static bool Reports(IReadOnlyList<TouchPoint> touches, int id, TouchPhase? phase)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == id && (phase is null || touches[i].Phase == phase)) return true;
        return false;
    }

    /// <summary>Releases every key and button (used when the window loses focus).</summary>
    public void ReleaseAll()
    {
        // Forget the previous frame too: losing the focus is not a key release the game should act on.
        Array.Clear(_down);
        Array.Clear(_wasDown);
        Array.Clear(_mouseDown);
        Array.Clear(_mouseWasDown);
        Array.Clear(_mousePressed);
        Array.Clear(_padDown);
        Array.Clear(_padWasDown);
        Array.Clear(_padAxes);
        _touches.Clear();
        _liveTouches.Clear();
        _tapsBegun.Clear();
        _tapEnds.Clear();
        _pendingMouseDelta = Vector2.Zero;
    }

    /// <summary>Derives this frame's edges and axes from the raw state. The engine calls it once per frame.</summary>
    public void BeginFrame(float dt)
    {
        if (!HasFocus) ReleaseAll();
        _mouseDelta = _dropNextMotion ? Vector2.Zero : _pendingMouseDelta;
        _dropNextMotion = false;
        _pendingMouseDelta = Vector2.Zero;
        _wheel = _pendingWheel;
        _pendingWheel = 0f;
        _horizontal = StepAxis(_horizontal, MappedDown(Key.D) || RawDown(Key.Right), MappedDown(Key.A) || RawDown(Key.Left), dt);
        _vertical = StepAxis(_vertical, MappedDown(Key.W) || RawDown(Key.Up), MappedDown(Key.S) || RawDown(Key.Down), dt);
    }

    /// <summary>The left stick past the dead zone, rescaled to start from 0 at its edge (y up).</summary>
    public System.Numerics.Vector2 LeftStick => Stick(RawPadAxis(GamepadAxis.LeftX), -RawPadAxis(GamepadAxis.LeftY));

    /// <summary>The right stick past the dead zone (y up).</summary>
    public System.Numerics.Vector2 RightStick => Stick(RawPadAxis(GamepadAxis.RightX), -RawPadAxis(GamepadAxis.RightY));

    private System.Numerics.Vector2 Stick(float x, float y)
    {
        var v = new System.Numerics.Vector2(x, y);
        float len = v.Length();
        float dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        if (len <= dz) return System.Numerics.Vector2.Zero;
        float scaled = MathF.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    /// <summary>
    /// Whether the key game code asks for is held, through the rebinding table: the physical key bound to the
    /// action it names (or the key itself), or that action's gamepad button.
    /// </summary>
    private bool MappedDown(Key key)
    {
        var b = Bindings;
        if (b is null) return _down[(int)key];
        var source = b.SourceOf(key);
        bool down = source != Key.None && _down[(int)source];
        if (b.ActionByDefault(key)?.PadButton is { } pad) down |= _padDown[(int)pad];
        return down;
    }

    private bool MappedWasDown(Key key)
    {
        var b = Bindings;
        if (b is null) return _wasDown[(int)key];
        var source = b.SourceOf(key);
        bool down = source != Key.None && _wasDown[(int)source];
        if (b.ActionByDefault(key)?.PadButton is { } pad) down |= _padWasDown[(int)pad];
        return down;
    }

    /// <summary>Ends the frame: what is down now becomes what was down.</summary>
    public void EndFrame()
    {
        Array.Copy(_down, _wasDown, _down.Length);
        for (int i = 0; i < _mouseDown.Length; i++) _mouseWasDown[i] = MouseDownNow(i);
        Array.Clear(_mousePressed);
        Array.Copy(_padDown, _padWasDown, _padDown.Length);
        // A finger stays known from its first report to its end, even through frames it is missing from.
        foreach (var t in _touches)
        {
            if (t.Phase != TouchPhase.Ended) _liveTouches.Add(t.Id);
            else _liveTouches.Remove(t.Id);
        }
        // Ends shown this frame are done with. A tap shown as begun this frame ends on the next, whether or
        // not the host reports fingers then.
        _tapEnds.Clear();
        foreach (var tap in _tapsBegun)
        {
            _liveTouches.Remove(tap.Id);
            _tapEnds.Add(tap);
        }
        _tapsBegun.Clear();
        if (_tapEnds.Count > 0)
        {
            _touches.RemoveAll(t => _tapEnds.Exists(e => e.Id == t.Id));
            _touches.AddRange(_tapEnds);
        }
    }

    private bool MouseDownNow(int b) => _mouseDown[b] || _mousePressed[b];

    private static float StepAxis(float value, bool positive, bool negative, float dt)
    {
        float target = positive == negative ? 0f : positive ? 1f : -1f;
        if (target != 0f)
        {
            // Pressing the opposite way snaps through zero first.
            if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
            value += target * AxisSensitivity * dt;
            return Math.Clamp(value, -1f, 1f);
        }
        if (value > 0f) return MathF.Max(0f, value - AxisGravity * dt);
        if (value < 0f) return MathF.Min(0f, value + AxisGravity * dt);
        return 0f;
    }

    // ------------------------------------------------------------ the user interface's view (never blocked)

    public bool RawDown(Key key) => _down[(int)key];
    public bool RawPressed(Key key) => _down[(int)key] && !_wasDown[(int)key];
    public bool RawReleased(Key key) => !_down[(int)key] && _wasDown[(int)key];
    public bool RawMouseDown(MouseButton b) => MouseDownNow((int)b);
    public bool RawMousePressed(MouseButton b) => MouseDownNow((int)b) && !_mouseWasDown[(int)b];
    public bool RawMouseReleased(MouseButton b) => !MouseDownNow((int)b) && _mouseWasDown[(int)b];
    public bool RawPadDown(GamepadButton b) => _padDown[(int)b];
    public bool RawPadPressed(GamepadButton b) => _padDown[(int)b] && !_padWasDown[(int)b];
    public float RawPadAxis(GamepadAxis a) => _padAxes[(int)a];
    public Vector2 RawMouseDelta => _mouseDelta;
    public float RawWheel => _wheel;

    // ------------------------------------------------------------ the gameplay view

    private bool Open => !GameplayBlocked;

    /// <summary>Whether the named key is held ("f", "left shift", "space").</summary>
    public bool GetKey(string name) => GetKey(KeyNames.Parse(name));
    public bool GetKey(Key key) => Open && MappedDown(key);

    /// <summary>Whether the named key went down this frame.</summary>
    public bool GetKeyDown(string name) => GetKeyDown(KeyNames.Parse(name));
    public bool GetKeyDown(Key key) => Open && MappedDown(key) && !MappedWasDown(key);

    public bool GetKeyUp(Key key) => Open && !MappedDown(key) && MappedWasDown(key);

    public bool GetMouseButton(MouseButton b) => Open && RawMouseDown(b);
    public bool GetMouseButtonDown(MouseButton b) => Open && RawMousePressed(b);

    public bool GetPadButton(GamepadButton b) => Open && RawPadDown(b);
    public bool GetPadButtonDown(GamepadButton b) => Open && RawPadPressed(b);
    public float GetPadAxis(GamepadAxis a) => Open ? RawPadAxis(a) : 0f;

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (keyboard, smoothed, -1 to 1, or the left stick when it is
    /// pushed further), "Mouse X" and "Mouse Y"
    /// (this frame's mouse movement), "Mouse ScrollWheel".
    /// </summary>
    public float GetAxis(string name)
    {
        // The name is checked even while a modal blocks gameplay, so a typo fails at once, not later.
        float value = name switch
        {
            "Horizontal" => Stronger(_horizontal, LeftStick.X),
            "Vertical" => Stronger(_vertical, LeftStick.Y),
            "Mouse X" => _mouseDelta.X * MouseAxisScale,
            "Mouse Y" => -_mouseDelta.Y * MouseAxisScale,
            "Mouse ScrollWheel" => _wheel,
            _ => throw new ArgumentException($"Unknown input axis '{name}'.", nameof(name)),
        };
        return Open ? value : 0f;
    }

    /// <summary>A named button: "Jump" (Space), "Fire1" (left mouse button), "Cancel" (Escape).</summary>
    public bool GetButton(string name)
    {
        bool down = name switch
        {
            "Jump" => MappedDown(Key.Space),
            "Fire1" => RawMouseDown(MouseButton.Left),
            "Cancel" => RawDown(Key.Escape),
            _ => throw new ArgumentException($"Unknown input button '{name}'.", nameof(name)),
        };
        return Open && down;
    }

    public bool GetButtonDown(string name)
    {
        bool pressed = name switch
        {
            "Jump" => MappedDown(Key.Space) && !MappedWasDown(Key.Space),
            "Fire1" => RawMousePressed(MouseButton.Left),
            "Cancel" => RawPressed(Key.Escape),
            _ => throw new ArgumentException($"Unknown input button '{name}'.", nameof(name)),
        };
        return Open && pressed;
    }

    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;
}
