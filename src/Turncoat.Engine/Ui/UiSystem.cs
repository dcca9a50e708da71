using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

/// <summary>
/// The user interface of one scene: it knows the scene's canvases, lays them out every frame against the
/// window size, sends the mouse and touches to the controls, and tells gameplay whether the pointer is
/// on the interface. It runs at the input phase of every frame, paused or not, and reads the interface's
/// view of the input (never the gameplay view, which a modal panel blocks).
/// <para>
/// What the pointer can hit, top-most first: canvases by sort order, then objects in drawing order (a later
/// sibling draws over an earlier one, a child over its parent). Interactable controls are hit by their
/// rectangle; images with <see cref="UiImage.BlocksPointer"/> stop the pointer without doing anything; an
/// active modal panel stops it everywhere below itself. Texts and non-interactable controls let it through.
/// </para>
/// <para>
/// A click fires when a pointer that pressed on a control is released over the same control. A slider
/// follows the pointer that pressed on it until release, wherever it goes.
/// </para>
/// </summary>
public sealed class UiSystem : ISceneService, IFrameHook, IDisposable
{
    private Scene? _scene;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _screen = [];
    private readonly List<Canvas> _world = [];
    private readonly List<UiElement> _hits = [];
    private readonly List<UiSelectable> _flagged = [];
    private readonly Dictionary<int, Pointer> _touches = [];
    private readonly List<int> _goneTouches = [];
    private readonly Pointer _mouse = new();
    private int _modalStart = -1;
    private UiPanel? _topModal;
    private long _nextSeq;
    private long _pass;
    private Action<Exception>? _logError;

    public FramePhase Phase => FramePhase.Input;
    public bool RunsWhilePaused => true;

    public void Attach(Scene scene)
    {
        _scene = scene;
        _logError = e => scene.Engine.Log.Exception("UI listener", e);
    }

    /// <summary>Every canvas of the scene, live or not, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Live screen canvases in drawing order, from the last layout.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases => _screen;

    /// <summary>Live world canvases by sort order, from the last layout.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => _world;

    /// <summary>The window size of the last layout.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Whether a modal panel is active under a live canvas.</summary>
    public bool ModalOpen { get; private set; }

    /// <summary>Whether the mouse, or a finger on the screen, is over something of the interface (or a modal is open).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>Whether a press or release this frame landed on the interface, so gameplay should not act on it.</summary>
    public bool ClickConsumedThisFrame { get; private set; }

    /// <summary>The control, blocking image or modal panel under the mouse, from this frame.</summary>
    public UiElement? Hovered { get; private set; }

    /// <summary>Gamepad and keyboard focus navigation over the controls.</summary>
    public UiFocus Focus { get; } = new();

    /// <summary>
    /// The controls focus may visit: those of the top-most open modal panel, or when none is open those of the
    /// top-most screen canvas that has any.
    /// </summary>
    internal void CollectFocusable(List<UiSelectable> into)
    {
        if (_modalStart >= 0)
        {
            for (int i = _modalStart; i < _hits.Count; i++)
                if (_hits[i] is UiSelectable s && CanHit(s) && IsUnder(s, _topModal!)) into.Add(s);
            return;
        }
        Canvas? top = null;
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            if (_hits[i] is not UiSelectable s || !CanHit(s)) continue;
            top ??= s.Canvas;
            if (ReferenceEquals(s.Canvas, top)) into.Add(s);
        }
    }

    private static bool IsUnder(UiElement e, UiPanel panel) => e.SceneObject.IsSelfOrDescendantOf(panel.SceneObject);

    internal Action<Exception>? ListenerErrorSink => _scene is { Engine.ThrowOnErrors: true } ? null : _logError;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Seq = _nextSeq++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _screen.Remove(canvas);
        _world.Remove(canvas);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>
    /// Lays out every live canvas for a window size: rectangles, scales and alphas of every element, the
    /// drawing lists and what the pointer can hit. The frame hook does this; a renderer calls it again
    /// before drawing so that changes made by gameplay this frame show.
    /// </summary>
    public void Layout(Vector2 screenSize)
    {
        _pass++;
        ScreenSize = screenSize;
        _screen.Clear();
        _world.Clear();
        _hits.Clear();
        _modalStart = -1;
        _topModal = null;
        ModalOpen = false;
        foreach (var c in _canvases)
            if (c.IsLive) (c.Space == CanvasSpace.Screen ? _screen : _world).Add(c);
        _screen.Sort(CompareCanvases);
        _world.Sort(CompareCanvases);
        foreach (var c in _screen) LayoutCanvas(c, screenSize, hits: true);
        foreach (var c in _world) LayoutCanvas(c, screenSize, hits: false);
    }

    private static int CompareCanvases(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Seq.CompareTo(b.Seq);

    private void LayoutCanvas(Canvas canvas, Vector2 screenSize, bool hits)
    {
        float scale = _scene?.Engine.UiScale ?? 1f;
        canvas.Measure(screenSize, float.IsFinite(scale) && scale > 0f ? scale : 1f);
        canvas.DrawList.Clear();
        Walk(canvas.SceneObject, new Rect(0f, 0f, canvas.Size.X, canvas.Size.Y), 1f, 1f, canvas, root: true, hits);
    }

    private void Walk(SceneObject o, Rect parent, float parentScale, float parentAlpha, Canvas canvas, bool root, bool hits)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        Rect rect = parent;
        float scale = parentScale;
        UiRect? layout = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!root && c is Canvas) return; // a canvas further down is laid out on its own
            if (layout is null && c is UiRect r) layout = r;
        }
        if (root) scale = 1f;
        else if (layout is not null) rect = layout.Compute(parent, parentScale, out scale);
        var screen = canvas.Space == CanvasSpace.Screen ? canvas.CanvasToScreen(rect) : default;
        layout?.SetResult(rect, screen, scale);

        float alpha = parentAlpha;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiPanel { Enabled: true, IsDestroyed: false } p) alpha *= p.Alpha;

        // Graphics and panels first, controls last: on one object the control is the top-most hit.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiElement e || e.IsDestroyed) continue;
                bool control = e is UiSelectable;
                if (control != (pass == 1)) continue;
                e.SetLayout(canvas, rect, screen, scale, alpha, _pass);
                if (!e.Enabled) continue;
                canvas.DrawList.Add(e);
                if (e is UiPanel { Modal: true } modal)
                {
                    ModalOpen = true;
                    if (hits) { _modalStart = _hits.Count; _topModal = modal; }
                }
                if (hits && (control || e is UiImage { BlocksPointer: true })) _hits.Add(e);
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], rect, scale, alpha, canvas, root: false, hits);
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>
    /// The top-most thing at a window point (pixels, y down) from the last layout: an interactable control,
    /// a blocking image or, anywhere below an open modal panel, that panel. Null over the game view.
    /// </summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            if (i < _modalStart) return _topModal;
            var e = _hits[i];
            if (!CanHit(e)) continue;
            if (e.ScreenRect.Contains(screenPoint)) return e;
        }
        return _modalStart >= 0 ? _topModal : null;
    }

    /// <summary>Whether a window point is on the interface.</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>Whether the finger with this id went down on the interface (and so belongs to it until lifted).</summary>
    public bool IsTouchOnUi(int touchId) => _touches.TryGetValue(touchId, out var p) && p.Captured;

    private static bool CanHit(UiElement e) => e.IsLive && e switch
    {
        UiSelectable s => s.Interactable,
        UiImage img => img.BlocksPointer,
        _ => false,
    };

    // ---------------------------------------------------------------- the frame

    public void Run(float dt)
    {
        if (_scene is null) return;
        var input = _scene.Engine.Input;
        Layout(input.ScreenSize);
        ClickConsumedThisFrame = false;

        bool acted = false;
        if (!input.HasFocus)
        {
            Cancel(_mouse);
            foreach (var p in _touches.Values) Cancel(p);
            _touches.Clear();
        }
        else
        {
            acted |= Process(_mouse, input.MousePosition,
                input.RawMousePressed(MouseButton.Left), input.RawMouseDown(MouseButton.Left), input.RawMouseReleased(MouseButton.Left));

            foreach (var p in _touches.Values) p.Seen = false;
            foreach (var t in input.Touches)
            {
                if (!_touches.TryGetValue(t.Id, out var p)) _touches[t.Id] = p = new Pointer();
                p.Seen = true;
                acted |= Process(p, t.Position, t.Phase == TouchPhase.Began, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Ended);
                if (t.Phase == TouchPhase.Ended) p.Lifted = true;
            }
            // Fingers that ended, or vanished without ending, are forgotten.
            _goneTouches.Clear();
            foreach (var (id, p) in _touches)
            {
                if (p.Lifted) _goneTouches.Add(id);
                else if (!p.Seen) { Cancel(p); _goneTouches.Add(id); acted = true; }
            }
            foreach (var id in _goneTouches) _touches.Remove(id);
        }

        // Listeners may have opened or closed panels: see the interface as it is now.
        if (acted) Layout(input.ScreenSize);
        // A control pressed through the focus may have opened or closed a panel.
        if (Focus.Run(this, input, dt)) Layout(input.ScreenSize);
        UpdateStates(input, dt);
        input.GameplayBlocked = ModalOpen;
    }

    /// <summary>One pointer's frame; true when it pressed, dragged or released something.</summary>
    private bool Process(Pointer p, Vector2 pos, bool pressed, bool down, bool released)
    {
        p.Position = pos;
        bool acted = false;
        if (pressed)
        {
            Cancel(p);
            var hit = HitTest(pos);
            p.Captured = hit is not null;
            if (p.Captured) ClickConsumedThisFrame = true;
            if (hit is UiSelectable s)
            {
                p.Pressed = s;
                s.PointerDown(pos);
                acted = true;
            }
        }
        else if (down && p.Pressed is { } held)
        {
            if (!held.IsInteractable) Cancel(p);
            else { held.PointerDrag(pos); acted = true; }
        }

        if (released)
        {
            var hit = HitTest(pos);
            if (p.Captured || hit is not null) ClickConsumedThisFrame = true;
            if (p.Pressed is { } target)
            {
                p.Pressed = null;
                if (target.IsInteractable) target.PointerUp(pos, ReferenceEquals(hit, target));
                else target.PointerCancel();
                acted = true;
            }
            p.Captured = false;
        }
        return acted;
    }

    private static void Cancel(Pointer p)
    {
        p.Pressed?.PointerCancel();
        p.Pressed = null;
        p.Captured = false;
    }

    private void UpdateStates(InputState input, float dt)
    {
        foreach (var s in _flagged) { s.IsHovered = false; s.IsPressed = false; }
        _flagged.Clear();

        Hovered = input.HasFocus ? HitTest(input.MousePosition) : null;
        bool over = Hovered is not null || (ModalOpen && _topModal is not null);
        if (Hovered is UiSelectable hs && !(_mouse.Pressed is { } mp && !ReferenceEquals(mp, hs))) Flag(hs, pressed: false);
        if (Focus is { Visible: true, Focused: { } fs }) Flag(fs, pressed: false);
        if (_mouse.Pressed is { } m) over |= MarkPressed(m, _mouse.Position);
        foreach (var t in _touches.Values)
        {
            if (t.Captured) over = true;
            if (t.Pressed is { } tp) MarkPressed(tp, t.Position);
        }
        PointerOverUi = over;

        foreach (var canvas in _screen) UpdateLooks(canvas, dt);
        foreach (var canvas in _world) UpdateLooks(canvas, dt);
    }

    private bool MarkPressed(UiSelectable s, Vector2 pos)
    {
        if (ReferenceEquals(HitTest(pos), s)) Flag(s, pressed: true);
        return true;
    }

    private void Flag(UiSelectable s, bool pressed)
    {
        s.IsHovered = true;
        if (pressed) s.IsPressed = true;
        _flagged.Add(s);
    }

    private static void UpdateLooks(Canvas canvas, float dt)
    {
        foreach (var e in canvas.DrawList)
        {
            if (e is not UiSelectable s) continue;
            s.UpdateLook(dt);
            if (s is UiToggle t) t.UpdateKnob(dt);
        }
    }

    /// <summary>The scene is ending: let go of every press and stop blocking gameplay.</summary>
    public void Dispose()
    {
        Cancel(_mouse);
        foreach (var p in _touches.Values) Cancel(p);
        _touches.Clear();
        if (_scene is not null && ModalOpen) _scene.Engine.Input.GameplayBlocked = false;
        ModalOpen = false;
    }

    private sealed class Pointer
    {
        public UiSelectable? Pressed;
        public bool Captured;
        public bool Seen;
        public bool Lifted;
        public Vector2 Position;
    }
}
