using System.Globalization;
using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Hud;

/// <summary>
/// When five or fewer hostile humans are left, an arrow near the edge of the screen points the way to the
/// nearest of them along the navigation mesh (round corners, not through walls), with its distance along
/// the path. The path is planned twice a second; the arrow turns with the camera every frame.
/// </summary>
public sealed class LastHumansArrow : Behaviour
{
    public const int ShowAtOrBelow = 5;
    public const float ReplanSeconds = 0.5f;
    /// <summary>How far from the screen's centre the arrow sits, in reference units (the canvas is 1080 high).</summary>
    public const float Reach = 390f;

    public SceneObject? humans;
    public SceneObject? player;

    /// <summary>The arrow (its dots are laid out each frame), and its distance label.</summary>
    public SceneObject? arrow;
    public UiText? label;

    private readonly NavPath _path = new();
    private float _untilPlan;
    private int _shownMetres = -1;

    /// <summary>The way the arrow points, flat in the world (zero when it is hidden).</summary>
    public Vector3 Direction { get; private set; }

    /// <summary>The hostile human the arrow leads to, or null.</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>The path's length to the target, in metres.</summary>
    public float Distance { get; private set; }

    protected override void Start() => arrow?.SetActive(false);

    protected override void Tick(float dt)
    {
        if (humans is null || player is null || arrow is null) return;
        _untilPlan -= dt;
        if (_untilPlan <= 0f)
        {
            _untilPlan = ReplanSeconds;
            Plan();
        }
        bool show = Target is { Exists: true } && Direction != Vector3.Zero;
        if (arrow.ActiveSelf != show) arrow.SetActive(show);
        if (show) Place();
    }

    private void Plan()
    {
        var me = player!.Transform.Position;
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        int left = 0;
        var children = humans!.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var h = children[k];
            if (!h.Exists || h.GetComponent<EnemyScript>() is not { dead: false, turned: false }) continue;
            left++;
            float d = Vector3.DistanceSquared(h.Transform.Position, me);
            if (d < best) { best = d; nearest = h; }
        }
        Target = left is > 0 and <= ShowAtOrBelow ? nearest : null;
        Direction = Vector3.Zero;
        if (Target is null) return;
        var goal = Target.Transform.Position;
        var mesh = Scene!.TryGetService<NavigationSystem>()?.NavMesh;
        Vector3 toward = goal;
        Distance = MathF.Sqrt(best);
        if (mesh is not null && mesh.CalculatePath(me, goal, _path) && _path.Count > 1)
        {
            Distance = _path.Length;
            // The first corner that is not underfoot.
            for (int i = 1; i < _path.Count; i++)
            {
                toward = _path[i];
                if (Flat(toward - me).LengthSquared() > 1.5f * 1.5f) break;
            }
        }
        var flat = Flat(toward - me);
        Direction = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        int metres = (int)MathF.Round(Distance);
        if (label is not null && metres != _shownMetres)
        {
            _shownMetres = metres;
            label.Text = metres.ToString(CultureInfo.InvariantCulture) + " m";
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The screen angle (radians, clockwise from up) of a flat world direction seen by a camera's heading.</summary>
    public static float ScreenAngle(Vector3 direction, Vector3 cameraForward)
    {
        var fwd = Flat(cameraForward);
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        // The camera's right (+x when it looks along +z, as every transform's right is).
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        return MathF.Atan2(Vector3.Dot(direction, right), Vector3.Dot(direction, fwd));
    }

    // The arrow's holder sits on a circle round the canvas's centre; its dots form a chevron pointing outward.
    private void Place()
    {
        var camera = Scene!.GetService<RenderList>().MainCamera;
        if (camera is null || arrow!.GetComponent<UiRect>() is not { } rect) return;
        float a = ScreenAngle(Direction, camera.Transform.Forward);
        float radius = Reach;
        var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
        rect.Position = dir * radius;
        var side = new Vector2(dir.Y, -dir.X);
        var dots = arrow.Children;
        int n = 0;
        for (int k = 0; k < dots.Count; k++)
        {
            if (dots[k].GetComponent<UiRect>() is not { } d || dots[k].GetComponent<UiImage>() is null) continue;
            // Two arms of dots meeting at the tip.
            int arm = n % 2 == 0 ? 1 : -1, step = n / 2;
            d.Position = dir * (18f - step * 9f) + side * arm * step * 9f;
            n++;
        }
    }
}
