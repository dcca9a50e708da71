using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

/// <summary>How far a joystick's knob travels and what a push reads as.</summary>
/// <param name="Travel">How far the knob may go from the centre, in reference units.</param>
/// <param name="Radius">The displacement, in reference units, that reads as 1: a full push reads Travel / Radius.</param>
/// <param name="ReturnSeconds">How long the knob takes to glide back to the centre once let go.</param>
public readonly record struct VirtualJoystickSettings(float Travel, float Radius, float ReturnSeconds = 0.15f)
{
    /// <summary>The movement stick: a full push reads 5.</summary>
    public static VirtualJoystickSettings Movement => new(150f, 30f);

    /// <summary>The camera stick: a full push reads 1.</summary>
    public static VirtualJoystickSettings Camera => new(150f, 150f);
}

/// <summary>
/// An on-screen stick for touch play: a base ring and a knob. A finger (or the mouse) that goes down inside
/// the joystick's rectangle takes hold of it and drags the knob, which stays within <see cref="Travel"/> of
/// the centre; the joystick follows that one finger, wherever it goes, until it lifts. Two joysticks can be
/// held by two fingers at once. Once let go, the knob glides back to the centre over
/// <see cref="ReturnSeconds"/>, so the readings fall to zero over a few frames.
/// <para>
/// <see cref="Horizontal"/> and <see cref="Vertical"/> read the knob's displacement (reference units, +y up)
/// divided by <see cref="Radius"/>. The press belongs to the interface like a button's: gameplay sees it
/// as consumed and the finger as on the interface.
/// </para>
/// <para>
/// The scene's <see cref="UiSystem"/> hit-tests the press and hands it over; from then on the joystick
/// reads its own pointer from the interface's view of the input each frame, right after the interface,
/// before any frame tick, so the game reads this frame's push.
/// </para>
/// </summary>
public sealed class VirtualJoystick : UiSelectable
{
    private float _travel = 150f;
    private float _radius = 150f;
    private bool _held;
    private bool _heldByMouse;
    private int _touchId;
    private Vector2 _displacement;
    private Vector2 _glideFrom;
    private float _glideTime;

    /// <summary>How far the knob may go from the centre, in reference units (the joystick's own, before scaling).</summary>
    public float Travel
    {
        get => _travel;
        set => _travel = Positive(value, nameof(Travel));
    }

    /// <summary>The displacement in reference units that reads as 1.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = Positive(value, nameof(Radius));
    }

    /// <summary>Seconds the knob takes to glide back to the centre once let go; 0 snaps it back.</summary>
    public float ReturnSeconds { get; set; } = 0.15f;

    /// <summary>The knob's layout, moved by the displacement (a child of this object, centred on it).</summary>
    public UiRect? Knob { get; set; }

    /// <summary>The knob's offset from the centre in reference units, +x right, +y up, at most <see cref="Travel"/> long.</summary>
    public Vector2 Displacement => _displacement;

    public float Horizontal => _displacement.X / _radius;

    public float Vertical => _displacement.Y / _radius;

    /// <summary>(Horizontal, Vertical).</summary>
    public Vector2 Value => _displacement / _radius;

    /// <summary>The reading of a full push in any direction: Travel / Radius.</summary>
    public float MaxValue => _travel / _radius;

    /// <summary>Whether a finger or the mouse holds the joystick.</summary>
    public bool IsHeld => _held;

    /// <summary>Whether the mouse (rather than a finger) holds it.</summary>
    public bool IsHeldByMouse => _held && _heldByMouse;

    /// <summary>The id of the finger holding it, or null.</summary>
    public int? TouchId => _held && !_heldByMouse ? _touchId : null;

    public void Apply(VirtualJoystickSettings settings)
    {
        Travel = settings.Travel;
        Radius = settings.Radius;
        ReturnSeconds = settings.ReturnSeconds;
    }

    /// <summary>
    /// Builds a joystick under a canvas element: an object laid out at <paramref name="anchor"/> +
    /// <paramref name="position"/> (reference units) whose rectangle is the area a press must start in,
    /// holding the base ring and the knob. The area defaults to the ring plus the knob's reach.
    /// </summary>
    public static VirtualJoystick Create(SceneObject parent, string name, VirtualJoystickSettings settings,
        Vector2 anchor, Vector2 position, float areaSize = 0f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var scene = parent.Scene;
        var root = scene is not null ? scene.CreateObject(name, parent) : Child(parent, name);
        float travel = settings.Travel;
        float knobSize = travel * 0.8f;
        float area = areaSize > 0f ? areaSize : 2f * travel + knobSize;
        root.AddComponent<UiRect>().Place(anchor, position, new Vector2(area, area));

        var ring = scene is not null ? scene.CreateObject("Ring", root) : Child(root, "Ring");
        ring.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2f * travel, 2f * travel));
        ring.AddComponent(new UiImage
        {
            Shape = UiShape.Circle,
            Color = new Color(0.08f, 0.09f, 0.11f, 0.35f),
            OutlineWidth = 6f,
            OutlineColor = new Color(1f, 1f, 1f, 0.45f),
        });

        var knobObject = scene is not null ? scene.CreateObject("Knob", root) : Child(root, "Knob");
        var knob = knobObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knobSize, knobSize));
        var knobImage = knobObject.AddComponent(new UiImage
        {
            Shape = UiShape.Circle,
            Color = new Color(0.92f, 0.94f, 0.97f, 0.75f),
            ShadowColor = new Color(0f, 0f, 0f, 0.35f),
            ShadowOffset = new Vector2(0f, -4f),
            ShadowSoftness = 10f,
        });

        var stick = new VirtualJoystick { Knob = knob, TargetGraphic = knobImage, HoverTint = Color.White };
        stick.Apply(settings);
        root.AddComponent(stick);
        return stick;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        return o;
    }

    /// <summary>Lets go (if held) and starts the glide back to the centre.</summary>
    public void Release()
    {
        if (!_held) return;
        _held = false;
        _glideFrom = _displacement;
        _glideTime = 0f;
    }

    /// <summary>Lets go and puts the knob back in the centre at once.</summary>
    public void Recentre()
    {
        _held = false;
        _displacement = Vector2.Zero;
        _glideFrom = Vector2.Zero;
        PlaceKnob();
    }

    // ---------------------------------------------------------------- pointer events and the frame

    internal protected override void PointerDown(Vector2 screen)
    {
        if (_held) return;   // a second finger on a held stick changes nothing
        var input = Scene?.Engine.Input;
        if (input is null) return;
        if (input.RawMousePressed(MouseButton.Left) && input.MousePosition == screen)
        {
            _heldByMouse = true;
        }
        else
        {
            bool found = false;
            foreach (var t in input.Touches)
            {
                if (t.Phase != TouchPhase.Began || t.Position != screen) continue;
                _touchId = t.Id;
                found = true;
                break;
            }
            if (!found) return;
            _heldByMouse = false;
        }
        _held = true;
        Follow(screen);
    }

    /// <summary>One frame: follow the holding pointer, let go when it lifts, or glide home.</summary>
    internal void Step(InputState input, float dt)
    {
        if (!IsInteractable)
        {
            if (_held || _displacement != Vector2.Zero) Recentre();
            return;
        }
        if (_held)
        {
            if (_heldByMouse)
            {
                if (input.RawMouseDown(MouseButton.Left)) Follow(input.MousePosition);
                else Release();
            }
            else
            {
                bool down = false;
                foreach (var t in input.Touches)
                {
                    if (t.Id != _touchId) continue;
                    // An ended finger's position is not to be trusted: keep the last one.
                    if (t.Phase != TouchPhase.Ended) { down = true; Follow(t.Position); }
                    break;
                }
                if (!down) Release();
            }
            return;
        }
        if (_displacement == Vector2.Zero) return;
        _glideTime += MathF.Max(0f, dt);
        float u = ReturnSeconds > 0f ? MathF.Min(1f, _glideTime / ReturnSeconds) : 1f;
        float left = (1f - u) * (1f - u) * (1f - u);   // eases out: quick at first, settling at the centre
        _displacement = u >= 1f ? Vector2.Zero : _glideFrom * left;
        PlaceKnob();
    }

    private void Follow(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas is null) return;
        float scale = LayoutScale > 1e-6f ? LayoutScale : 1f;
        var d = (canvas.ScreenToCanvas(screen) - CanvasRect.Center) / scale;
        float len = d.Length();
        if (len > _travel) d *= _travel / len;
        _displacement = d;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        if (Knob is { IsDestroyed: false } knob) knob.Position = _displacement;
    }

    protected internal override void OnAddedToScene(Scene scene)
    {
        // The interface first, so that its hook runs before the joysticks' and hands over this frame's presses.
        scene.GetService<UiSystem>();
        scene.GetService<VirtualJoystickSystem>().Add(this);
    }

    protected override void OnRemoved() => Scene?.TryGetService<VirtualJoystickSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        _held = false;
        _displacement = Vector2.Zero;
        _glideFrom = Vector2.Zero;
    }

    private static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, "Must be a positive number.");
}

/// <summary>
/// Runs a scene's joysticks once a frame, right after the user interface has handed out this frame's
/// presses, paused or not.
/// </summary>
public sealed class VirtualJoystickSystem : ISceneService, IFrameHook
{
    private readonly List<VirtualJoystick> _sticks = [];
    private Scene? _scene;

    public FramePhase Phase => FramePhase.Input;
    public bool RunsWhilePaused => true;

    public IReadOnlyList<VirtualJoystick> Joysticks => _sticks;

    public void Attach(Scene scene) => _scene = scene;

    internal void Add(VirtualJoystick stick)
    {
        if (!_sticks.Contains(stick)) _sticks.Add(stick);
    }

    internal void Remove(VirtualJoystick stick) => _sticks.Remove(stick);

    public void Run(float dt)
    {
        if (_scene is null) return;
        var input = _scene.Engine.Input;
        for (int i = 0; i < _sticks.Count; i++) _sticks[i].Step(input, dt);
    }
}
