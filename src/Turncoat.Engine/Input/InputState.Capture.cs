using System.Numerics;

namespace Turncoat.Engine.Input;

/// <summary>
/// The raw input a host hands the engine for one frame, as a recording keeps it: keys, mouse position,
/// buttons, movement and wheel, the gamepad, the fingers reported, the focus and the window's size.
/// </summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseDown = new bool[3];
    /// <summary>Buttons that went down since the last frame, released again or not.</summary>
    public readonly bool[] MousePressed = new bool[3];
    public Vector2 MousePosition;
    /// <summary>The movement the frame reads (none when the engine was told to forget it).</summary>
    public Vector2 MouseDelta;
    public float Wheel;
    public readonly bool[] Pad = new bool[(int)GamepadButton.Count];
    public readonly float[] PadAxes = new float[6];
    public bool PadConnected;
    public bool HasFocus = true;
    public Vector2 ScreenSize = new(1280, 720);
    /// <summary>Whether the host reported fingers this frame, and which.</summary>
    public bool TouchesSet;
    public readonly List<TouchPoint> Touches = [];

    public void CopyTo(InputFrame to)
    {
        Array.Copy(Keys, to.Keys, Keys.Length);
        Array.Copy(MouseDown, to.MouseDown, 3);
        Array.Copy(MousePressed, to.MousePressed, 3);
        to.MousePosition = MousePosition;
        to.MouseDelta = MouseDelta;
        to.Wheel = Wheel;
        Array.Copy(Pad, to.Pad, Pad.Length);
        Array.Copy(PadAxes, to.PadAxes, PadAxes.Length);
        to.PadConnected = PadConnected;
        to.HasFocus = HasFocus;
        to.ScreenSize = ScreenSize;
        to.TouchesSet = TouchesSet;
        to.Touches.Clear();
        to.Touches.AddRange(Touches);
    }
}

public sealed partial class InputState
{
    // The fingers the host reported since the last frame began, for a recording.
    private readonly List<TouchPoint> _touchesIn = [];
    private bool _touchesSet;

    private void NoteTouches(IReadOnlyList<TouchPoint> incoming)
    {
        _touchesSet = true;
        _touchesIn.Clear();
        for (int i = 0; i < incoming.Count; i++) _touchesIn.Add(incoming[i]);
    }

    /// <summary>Copies the raw input the host set for the coming frame (call it before the frame begins).</summary>
    public void CaptureRaw(InputFrame into)
    {
        Array.Copy(_down, into.Keys, _down.Length);
        Array.Copy(_mouseDown, into.MouseDown, 3);
        Array.Copy(_mousePressed, into.MousePressed, 3);
        into.MousePosition = MousePosition;
        into.MouseDelta = _dropNextMotion ? Vector2.Zero : _pendingMouseDelta;
        into.Wheel = _pendingWheel;
        Array.Copy(_padDown, into.Pad, _padDown.Length);
        Array.Copy(_padAxes, into.PadAxes, _padAxes.Length);
        into.PadConnected = GamepadConnected;
        into.HasFocus = HasFocus;
        into.ScreenSize = ScreenSize;
        into.TouchesSet = _touchesSet;
        into.Touches.Clear();
        if (_touchesSet) into.Touches.AddRange(_touchesIn);
        _touchesSet = false;
    }

    /// <summary>Sets the raw input of the coming frame from a recording, as the host that recorded it did.</summary>
    public void ApplyRaw(InputFrame from)
    {
        Array.Copy(from.Keys, _down, _down.Length);
        Array.Copy(from.MouseDown, _mouseDown, 3);
        Array.Copy(from.MousePressed, _mousePressed, 3);
        MousePosition = from.MousePosition;
        _pendingMouseDelta = from.MouseDelta;
        _pendingWheel = from.Wheel;
        Array.Copy(from.Pad, _padDown, _padDown.Length);
        Array.Copy(from.PadAxes, _padAxes, _padAxes.Length);
        GamepadConnected = from.PadConnected;
        HasFocus = from.HasFocus;
        ScreenSize = from.ScreenSize;
        if (from.TouchesSet) SetTouches(from.Touches);
        _touchesSet = false;
    }

    /// <summary>
    /// Writes what the input carries from one frame into the next (the keys that were down, the smoothed axes,
    /// the cursor, the fingers still known), so a recording that starts mid-run begins where the run stood.
    /// </summary>
    public void WriteCarry(BinaryWriter w)
    {
        WriteBits(w, _wasDown);
        WriteBits(w, _mouseWasDown);
        WriteBits(w, _padWasDown);
        w.Write(_horizontal);
        w.Write(_vertical);
        w.Write((byte)_cursorMode);
        w.Write(_cursorVisible);
        w.Write(_dropNextMotion);
        w.Write(GameplayBlocked);
        w.Write(MouseAxisScale);
        w.Write(StickDeadZone);
        var live = _liveTouches.Order().ToArray();
        w.Write(live.Length);
        foreach (var id in live) w.Write(id);
        WriteTouches(w, _tapEnds);
        WriteTouches(w, _touches);
    }

    public void ReadCarry(BinaryReader r)
    {
        ReadBits(r, _wasDown);
        ReadBits(r, _mouseWasDown);
        ReadBits(r, _padWasDown);
        _horizontal = r.ReadSingle();
        _vertical = r.ReadSingle();
        _cursorMode = (CursorMode)r.ReadByte();
        _cursorVisible = r.ReadBoolean();
        _dropNextMotion = r.ReadBoolean();
        GameplayBlocked = r.ReadBoolean();
        MouseAxisScale = r.ReadSingle();
        StickDeadZone = r.ReadSingle();
        _liveTouches.Clear();
        for (int n = r.ReadInt32(); n > 0; n--) _liveTouches.Add(r.ReadInt32());
        ReadTouches(r, _tapEnds);
        ReadTouches(r, _touches);
    }

    private static void WriteBits(BinaryWriter w, bool[] bits)
    {
        w.Write(bits.Length);
        foreach (var b in bits) w.Write(b);
    }

    private static void ReadBits(BinaryReader r, bool[] bits)
    {
        int n = r.ReadInt32();
        if (n != bits.Length) throw new InvalidDataException($"The input state holds {n} entries where {bits.Length} were expected.");
        for (int i = 0; i < n; i++) bits[i] = r.ReadBoolean();
    }

    private static void WriteTouches(BinaryWriter w, List<TouchPoint> touches)
    {
        w.Write(touches.Count);
        foreach (var t in touches)
        {
            w.Write(t.Id);
            w.Write(t.Position.X);
            w.Write(t.Position.Y);
            w.Write((byte)t.Phase);
        }
    }

    private static void ReadTouches(BinaryReader r, List<TouchPoint> into)
    {
        into.Clear();
        for (int n = r.ReadInt32(); n > 0; n--)
            into.Add(new TouchPoint(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle()), (TouchPhase)r.ReadByte()));
    }
}
