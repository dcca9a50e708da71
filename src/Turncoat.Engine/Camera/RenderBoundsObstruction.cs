using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Cameras;

/// <summary>
/// An obstruction test against what the scene draws: every visible mesh renderer counts as a solid box,
/// its mesh's local bounds placed in the world by its transform (so rotated and scaled blocks are boxes
/// turned and stretched the same way). Walls, floors and ceilings built as blocks stop the camera; a
/// single mesh that encloses the player (a whole room in one piece) cannot, since its box holds the
/// start of every cast and such boxes are passed over.
/// <para>
/// The ball is swept by growing each box by the radius on every side (a little generous at the corners).
/// When the cast starts inside a grown box but outside the box itself (the player close to a wall), the
/// box counts from its real surface on, so the camera can still come close to the wall but never past it.
/// </para>
/// </summary>
public sealed class RenderBoundsObstruction : ICameraObstruction, ISceneService
{
    private Scene? _scene;

    public RenderBoundsObstruction() { }

    public RenderBoundsObstruction(Scene scene) => _scene = scene;

    public void Attach(Scene scene) => _scene = scene;

    public bool Cast(Vector3 from, Vector3 to, float radius, CameraCastFilter filter, out float distance)
    {
        var delta = to - from;
        float length = delta.Length();
        distance = length;
        if (_scene is null || !(length > 1e-6f) || !float.IsFinite(length)) return false;
        var dir = delta / length;
        radius = float.IsFinite(radius) ? MathF.Max(0f, radius) : 0f;

        bool hit = false;
        float best = length;
        var renderers = _scene.GetService<RenderList>().Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !filter.Accepts(r.SceneObject)) continue;
            if (!TryBox(r, out var box)) continue;
            if (box.Enter(from, dir, best, radius, out float t)) { best = t; hit = true; }
        }
        if (hit) distance = best;
        return hit;
    }

    private static bool TryBox(MeshRenderer r, out OrientedBox box)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        var localCentre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var localHalf = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        // Rows 1 to 3 of the row-vector matrix are where the local axes go, scale included.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float sx = ax.Length(), sy = ay.Length(), sz = az.Length();
        box = default;
        if (sx < 1e-9f || sy < 1e-9f || sz < 1e-9f) return false;
        box = new OrientedBox(
            Vector3.Transform(localCentre, m),
            ax / sx, ay / sy, az / sz,
            new Vector3(localHalf.X * sx, localHalf.Y * sy, localHalf.Z * sz));
        return true;
    }

    /// <summary>A box in the world: centre, three unit axes, half its size along each.</summary>
    internal readonly record struct OrientedBox(Vector3 Centre, Vector3 X, Vector3 Y, Vector3 Z, Vector3 Half)
    {
        /// <summary>
        /// Where a ball of the radius moving from <paramref name="origin"/> along <paramref name="dir"/> first
        /// touches the box, if before <paramref name="maxDistance"/>.
        /// </summary>
        public bool Enter(Vector3 origin, Vector3 dir, float maxDistance, float radius, out float t)
        {
            var rel = Centre - origin;
            var e = new Vector3(Vector3.Dot(X, rel), Vector3.Dot(Y, rel), Vector3.Dot(Z, rel));
            var f = new Vector3(Vector3.Dot(X, dir), Vector3.Dot(Y, dir), Vector3.Dot(Z, dir));
            var grown = Half + new Vector3(radius);
            if (Inside(e, grown))
            {
                // Already touching: the player is in the box itself (skip it) or close to its surface.
                if (Inside(e, Half)) { t = 0f; return false; }
                return Slab(e, f, Half, maxDistance, out t);
            }
            return Slab(e, f, grown, maxDistance, out t);
        }

        private static bool Inside(Vector3 e, Vector3 half) =>
            MathF.Abs(e.X) <= half.X && MathF.Abs(e.Y) <= half.Y && MathF.Abs(e.Z) <= half.Z;

        /// <summary>The entry distance of a ray into a box given in the box's frame (e: centre minus origin, f: direction).</summary>
        private static bool Slab(Vector3 e, Vector3 f, Vector3 half, float maxDistance, out float t)
        {
            float tMin = 0f, tMax = maxDistance;
            for (int i = 0; i < 3; i++)
            {
                float ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
                float fi = i == 0 ? f.X : i == 1 ? f.Y : f.Z;
                float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
                if (MathF.Abs(fi) < 1e-9f)
                {
                    if (MathF.Abs(ei) > hi) { t = 0f; return false; }
                    continue;
                }
                float t1 = (ei - hi) / fi, t2 = (ei + hi) / fi;
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 > tMin) tMin = t1;
                if (t2 < tMax) tMax = t2;
                if (tMin > tMax) { t = 0f; return false; }
            }
            t = tMin;
            return tMin < maxDistance;
        }
    }
}
