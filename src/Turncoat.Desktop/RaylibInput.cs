using System.Numerics;
using Raylib_cs;
using Turncoat.Engine.Input;
using EngineKey = Turncoat.Engine.Input.Key;
using EngineMouse = Turncoat.Engine.Input.MouseButton;
using GamepadAxis = Turncoat.Engine.Input.GamepadAxis;
using GamepadButton = Turncoat.Engine.Input.GamepadButton;
using RlMouse = Raylib_cs.MouseButton;

namespace Turncoat.Desktop;

/// <summary>Samples the keyboard, mouse, touch screen and first gamepad into the engine's input state, and applies the cursor state back.</summary>
internal sealed class RaylibInput
{
    private static readonly (EngineKey Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();
    private readonly bool _touchMode;
    private readonly List<TouchPoint> _touches = [];
    private readonly HashSet<int> _touchesDown = [];
    private readonly Dictionary<int, Vector2> _lastTouchPosition = [];
    private readonly HashSet<int> _seen = [];
    private readonly HashSet<int> _queued = [];
    private CursorMode _appliedMode = (CursorMode)(-1);
    private bool _appliedVisible = true;
    private bool _hadFocus;
    // After the cursor changed: samples still to pass, and the time before which, until mouse movement counts again.
    private int _quietSamples;
    private double _quietUntil;

    /// <summary>Samples and seconds after a change of the cursor during which the mouse's movement is dropped.</summary>
    public const int QuietSamples = 2;
    public const double QuietSeconds = 0.05;

    /// <summary>Call once the window is open: it also puts the listener that hears the quickest clicks in place.</summary>
    public RaylibInput(bool touchMode)
    {
        _touchMode = touchMode;
        unsafe { MouseButtonHook.Install((IntPtr)Raylib.GetWindowHandle()); }
    }

    private static (EngineKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(EngineKey, KeyboardKey)>();
        for (var k = EngineKey.A; k <= EngineKey.Z; k++) list.Add((k, KeyboardKey.A + (k - EngineKey.A)));
        for (var k = EngineKey.Alpha0; k <= EngineKey.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - EngineKey.Alpha0)));
        for (var k = EngineKey.F1; k <= EngineKey.F12; k++) list.Add((k, KeyboardKey.F1 + (k - EngineKey.F1)));
        list.AddRange([
            (EngineKey.Space, KeyboardKey.Space), (EngineKey.Enter, KeyboardKey.Enter), (EngineKey.Escape, KeyboardKey.Escape),
            (EngineKey.Tab, KeyboardKey.Tab), (EngineKey.Backspace, KeyboardKey.Backspace), (EngineKey.Delete, KeyboardKey.Delete),
            (EngineKey.Insert, KeyboardKey.Insert), (EngineKey.Home, KeyboardKey.Home), (EngineKey.End, KeyboardKey.End),
            (EngineKey.PageUp, KeyboardKey.PageUp), (EngineKey.PageDown, KeyboardKey.PageDown),
            (EngineKey.Up, KeyboardKey.Up), (EngineKey.Down, KeyboardKey.Down), (EngineKey.Left, KeyboardKey.Left), (EngineKey.Right, KeyboardKey.Right),
            (EngineKey.LeftShift, KeyboardKey.LeftShift), (EngineKey.RightShift, KeyboardKey.RightShift),
            (EngineKey.LeftControl, KeyboardKey.LeftControl), (EngineKey.RightControl, KeyboardKey.RightControl),
            (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
            (EngineKey.Minus, KeyboardKey.Minus), (EngineKey.Equals, KeyboardKey.Equal),
            (EngineKey.LeftBracket, KeyboardKey.LeftBracket), (EngineKey.RightBracket, KeyboardKey.RightBracket),
            (EngineKey.Semicolon, KeyboardKey.Semicolon), (EngineKey.Apostrophe, KeyboardKey.Apostrophe),
            (EngineKey.Comma, KeyboardKey.Comma), (EngineKey.Period, KeyboardKey.Period), (EngineKey.Slash, KeyboardKey.Slash),
            (EngineKey.Backslash, KeyboardKey.Backslash), (EngineKey.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    public void Sample(InputState input)
    {
        bool focus = Raylib.IsWindowFocused();
        // Input reaching a window without focus is ignored; the first focused frame starts clean.
        input.HasFocus = focus;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (!focus) { _hadFocus = false; MouseButtonHook.Clear(); return; }
        // A tap shorter than a frame still counts: it is down this frame and up the next. A key pressed and
        // released between two polls leaves no down state behind, only its place in the pressed-key queue.
        DrainPressedKeys();
        foreach (var (k, rl) in KeyMap)
            input.SetKey(k, Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl) || _queued.Contains((int)rl));
        // A locked cursor is hidden at the window's centre, whatever raylib's unbounded pointer says: a click
        // then lands where the player looks, never on a button under an invisible pointer.
        input.SetMousePosition(_appliedMode == CursorMode.Locked
            ? new Vector2(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2)
            : Raylib.GetMousePosition());
        var delta = Raylib.GetMouseDelta();
        // The first frame after gaining focus reports the jump from wherever the pointer was; the frames
        // right after a change of the cursor report raylib's warp of the pointer. Neither is the player's.
        bool quiet = _quietSamples > 0 || Raylib.GetTime() < _quietUntil;
        if (_quietSamples > 0) _quietSamples--;
        if (_hadFocus && !quiet) input.AddMouseDelta(delta);
        _hadFocus = true;
        input.AddWheel(Raylib.GetMouseWheelMove());

        // The mouse works in both modes: in touch mode on a desktop it drives the joysticks and buttons.
        SampleButton(input, EngineMouse.Left, RlMouse.Left);
        SampleButton(input, EngineMouse.Right, RlMouse.Right);
        SampleButton(input, EngineMouse.Middle, RlMouse.Middle);

        if (_touchMode)
        {
            _touches.Clear();
            _seen.Clear();
            int count = Raylib.GetTouchPointCount();
            for (int i = 0; i < count; i++)
            {
                int id = Raylib.GetTouchPointId(i);
                _seen.Add(id);
                var phase = _touchesDown.Add(id) ? TouchPhase.Began : TouchPhase.Held;
                var at = Raylib.GetTouchPosition(i);
                _lastTouchPosition[id] = at;
                _touches.Add(new TouchPoint(id, at, phase));
            }
            // A lifted finger ends where it was last seen.
            _touchesDown.RemoveWhere(id =>
            {
                if (_seen.Contains(id)) return false;
                _touches.Add(new TouchPoint(id, _lastTouchPosition.GetValueOrDefault(id), TouchPhase.Ended));
                _lastTouchPosition.Remove(id);
                return true;
            });
            input.SetTouches(_touches);
        }
        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX));
            input.SetGamepadAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY));
            input.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightX));
            input.SetGamepadAxis(GamepadAxis.RightY, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightY));
            input.SetGamepadAxis(GamepadAxis.LeftTrigger, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftTrigger));
            input.SetGamepadAxis(GamepadAxis.RightTrigger, Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.RightTrigger));
            Pad(input, GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown);
            Pad(input, GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight);
            Pad(input, GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft);
            Pad(input, GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp);
            Pad(input, GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1);
            Pad(input, GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1);
            Pad(input, GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft);
            Pad(input, GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight);
            Pad(input, GamepadButton.Guide, Raylib_cs.GamepadButton.Middle);
            Pad(input, GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb);
            Pad(input, GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb);
            Pad(input, GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp);
            Pad(input, GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown);
            Pad(input, GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft);
            Pad(input, GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight);
        }
    }

    // A press heard since the last poll counts even when its release came in the same poll: the input state
    // then reads the button down this frame and up the next.
    private static void SampleButton(InputState input, EngineMouse button, RlMouse rl)
    {
        if (MouseButtonHook.TakePress((int)rl) || Raylib.IsMouseButtonPressed(rl)) input.SetMouseButton(button, true);
        input.SetMouseButton(button, Raylib.IsMouseButtonDown(rl));
    }

    /// <summary>
    /// The frame's input while the bot plays: only the window's size, the Escape key and the desktop's own
    /// keys (the overlay, screenshots, full screen, which the game never reads) come from the person; the bot
    /// writes the rest. The window counts as focused, so the bot plays on behind other windows. True when
    /// the person pressed Escape this frame.
    /// </summary>
    public bool SampleForBot(InputState input)
    {
        input.HasFocus = true;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        DrainPressedKeys();
        foreach (var (k, rl) in DesktopKeys)
            input.SetKey(k, focused && (Raylib.IsKeyDown(rl) || Raylib.IsKeyPressed(rl) || _queued.Contains((int)rl)));
        // Swallow the person's mouse movement and clicks so that they do not reach the game when they take over.
        Raylib.GetMouseDelta();
        MouseButtonHook.Clear();
        _hadFocus = false;
        return focused && (Raylib.IsKeyPressed(KeyboardKey.Escape) || _queued.Contains((int)KeyboardKey.Escape));
    }

    private static readonly (EngineKey Key, KeyboardKey Rl)[] DesktopKeys =
    [
        (EngineKey.F3, KeyboardKey.F3), (EngineKey.F12, KeyboardKey.F12), (EngineKey.Enter, KeyboardKey.Enter),
        (EngineKey.LeftAlt, KeyboardKey.LeftAlt), (EngineKey.RightAlt, KeyboardKey.RightAlt),
    ];

    /// <summary>Takes this frame's pressed keys out of raylib's queue, where a tap shorter than a frame still stands.</summary>
    private void DrainPressedKeys()
    {
        _queued.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed()) _queued.Add(code);
    }

    private static void Pad(InputState input, GamepadButton b, Raylib_cs.GamepadButton rl) =>
        input.SetGamepadButton(b, Raylib.IsGamepadButtonDown(0, rl));

    /// <summary>Applies the cursor state the game asked for, only when it changed.</summary>
    public void ApplyCursor(InputState input)
    {
        var mode = input.CursorMode;
        bool visible = input.CursorVisible;
        // A modal panel (a dialog, an ad, the lose panel) is worked with the pointer: free the cursor while
        // one is up, whatever the game asked for, and give the game's own state back when it closes.
        if (input.GameplayBlocked)
        {
            mode = CursorMode.Confined;
            visible = true;
        }
        if (mode == _appliedMode && visible == _appliedVisible) return;
        if (mode == CursorMode.Locked) Raylib.DisableCursor();
        else
        {
            if (_appliedMode == CursorMode.Locked) Raylib.EnableCursor();
            if (visible) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
        // Raylib moves the pointer to the centre on locking and back where it was on freeing; that jump
        // reaches the next poll or two as mouse movement, which must not turn the camera.
        if (_appliedMode != (CursorMode)(-1))
        {
            _quietSamples = QuietSamples;
            _quietUntil = Raylib.GetTime() + QuietSeconds;
            input.DropMouseMotion();
        }
        _appliedMode = mode;
        _appliedVisible = visible;
    }
}
