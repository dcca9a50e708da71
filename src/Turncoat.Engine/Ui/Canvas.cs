using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

public enum CanvasSpace
{
    /// <summary>Drawn over the game, laid out against the reference resolution and scaled with the window.</summary>
    Screen,
    /// <summary>A flat panel placed in the 3D world by its object's transform (floating health bars).</summary>
    World,
}

/// <summary>
/// The root of a user interface tree. Every object below it (down to the next canvas) is one element,
/// laid out by its <see cref="UiRect"/> against its parent's rectangle.
/// <para>
/// A screen canvas covers the whole window. Its unit is the reference pixel: the scale is
/// min(width / 1920, height / 1080), so the 1920x1080 reference rectangle always fits, centred, and the
/// canvas is that wide or tall plus whatever extra the window's shape gives. Elements anchored to the
/// centre stay inside the reference rectangle; elements anchored to an edge hug that edge of the window.
/// </para>
/// <para>
/// A world canvas is <see cref="WorldSize"/> units across, centred on its object, lying in the object's
/// local x-y plane (x right, y up) and seen from behind its forward axis, like a camera looking along it.
/// One unit spans <see cref="WorldUnitsPerUnit"/> world units times the object's scale. World canvases
/// are for display; the pointer never hits them.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    public CanvasSpace Space { get; set; } = CanvasSpace.Screen;

    /// <summary>Canvases draw in increasing sort order (ties in creation order); higher ones are on top and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Switched off, the canvas draws nothing and takes no input.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The layout resolution of a screen canvas.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>The size of a world canvas in its own units.</summary>
    public Vector2 WorldSize { get; set; } = new(200f, 40f);

    /// <summary>World units per canvas unit of a world canvas (before the object's own scale).</summary>
    public float WorldUnitsPerUnit { get; set; } = 0.01f;

    /// <summary>A world canvas that turns to face the camera whatever its object's rotation (floating bars).</summary>
    public bool FaceCamera { get; set; }

    // ---------------------------------------------------------------- results of the last layout

    /// <summary>Window pixels per canvas unit (screen canvases; 1 for world canvases).</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>The canvas size in its own units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The window size the canvas was last laid out for.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The reference rectangle in canvas units: centred, exactly <see cref="ReferenceResolution"/> in size.</summary>
    public Rect ReferenceRect { get; private set; }

    /// <summary>Elements to draw, in drawing order (parents before children, children in sibling order).</summary>
    public IReadOnlyList<UiElement> Elements => DrawList;

    internal List<UiElement> DrawList { get; private set; } = [];

    /// <summary>Registration order among the scene's canvases, the tie-breaker for equal sort orders.</summary>
    internal long Seq { get; set; }

    internal bool IsLive => Enabled && !IsDestroyed && SceneObject is { ActiveInHierarchy: true };

    /// <summary>Computes the canvas's own size and scale for a window size.</summary>
    internal void Measure(Vector2 screenSize, float uiScale = 1f)
    {
        ScreenSize = screenSize;
        if (Space == CanvasSpace.World)
        {
            PixelsPerUnit = 1f;
            Size = new Vector2(MathF.Max(0f, WorldSize.X), MathF.Max(0f, WorldSize.Y));
            ReferenceRect = new Rect(0f, 0f, Size.X, Size.Y);
            return;
        }
        var reference = new Vector2(MathF.Max(1f, ReferenceResolution.X), MathF.Max(1f, ReferenceResolution.Y));
        var screen = new Vector2(MathF.Max(1f, screenSize.X), MathF.Max(1f, screenSize.Y));
        float k = MathF.Min(screen.X / reference.X, screen.Y / reference.Y) * uiScale;
        PixelsPerUnit = k;
        Size = screen / k;
        ReferenceRect = new Rect((Size.X - reference.X) * 0.5f, (Size.Y - reference.Y) * 0.5f, reference.X, reference.Y);
    }

    /// <summary>A canvas point (units, y up) in window pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * PixelsPerUnit, ScreenSize.Y - p.Y * PixelsPerUnit);

    /// <summary>A window point (pixels, y down) in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 p) => new(p.X / PixelsPerUnit, (ScreenSize.Y - p.Y) / PixelsPerUnit);

    /// <summary>A canvas rectangle (y up, bottom edge) as a window rectangle (y down, top edge).</summary>
    public Rect CanvasToScreen(Rect r) => new(r.X * PixelsPerUnit, ScreenSize.Y - r.YMax * PixelsPerUnit, r.Width * PixelsPerUnit, r.Height * PixelsPerUnit);

    /// <summary>
    /// The matrix taking a world canvas's points (units, origin at its bottom-left corner, z = 0) into the
    /// world. With <see cref="FaceCamera"/> and a camera, the canvas takes the camera's rotation.
    /// </summary>
    public Matrix4x4 CanvasToWorld(Camera? camera = null)
    {
        var size = Space == CanvasSpace.World ? new Vector2(MathF.Max(0f, WorldSize.X), MathF.Max(0f, WorldSize.Y)) : Size;
        var centre = Matrix4x4.CreateTranslation(-size.X * 0.5f, -size.Y * 0.5f, 0f) * Matrix4x4.CreateScale(WorldUnitsPerUnit);
        if (FaceCamera && camera is not null)
        {
            var t = Transform;
            return centre * Matrix4x4.CreateScale(t.LossyScale)
                          * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation)
                          * Matrix4x4.CreateTranslation(t.Position);
        }
        return centre * Transform.LocalToWorld;
    }

    protected internal override void OnAddedToScene(Scene scene) => scene.GetService<UiSystem>().Register(this);

    protected override void OnRemoved() => Scene?.TryGetService<UiSystem>()?.Unregister(this);

    protected internal override void OnCloned() => DrawList = [];
}
