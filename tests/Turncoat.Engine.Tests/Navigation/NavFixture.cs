using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>A headless scene built of boxes (unit cubes scaled by their objects), with a navigation surface.</summary>
internal sealed class NavFixture
{
    public static readonly Mesh Cube = MakeCube();
    public static readonly Material Grey = new("Grey", Color.White);

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public NavigationSurface Surface { get; }
    public NavMesh Mesh => Scene.GetService<NavMesh>();

    public NavFixture()
    {
        Host = new HeadlessHost();
        Host.Engine.ThrowOnErrors = true;
        Host.Register("nav", _ => { });
        Scene = Host.Load("nav");
        Surface = Scene.CreateObject("Navigation").AddComponent<NavigationSurface>();
    }

    private static Mesh MakeCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("Cube");
    }

    /// <summary>A box with its centre at <paramref name="center"/>, turned <paramref name="yaw"/> degrees about y.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, float yaw = 0f, int layer = 0)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.Transform.Rotation = Rotations.FromEuler(0, yaw, 0);
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Cube, Material = Grey });
        return o;
    }

    /// <summary>A floor slab whose top is at <paramref name="top"/>, spanning min..max on x and z.</summary>
    public SceneObject Floor(float minX, float minZ, float maxX, float maxZ, float top = 0f) =>
        Box("Floor", new Vector3((minX + maxX) / 2, top - 0.25f, (minZ + maxZ) / 2), new Vector3(maxX - minX, 0.5f, maxZ - minZ));

    /// <summary>A wall from the floor up to 7, over the rectangle min..max on x and z.</summary>
    public SceneObject Wall(float minX, float minZ, float maxX, float maxZ, float height = 7f) =>
        Box("Wall", new Vector3((minX + maxX) / 2, height / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, height, maxZ - minZ));

    /// <summary>
    /// A closed room: floor, four walls of the given thickness around the inside min..max, and a ceiling
    /// from 7 to 7.5 over it all.
    /// </summary>
    public void Room(float minX, float minZ, float maxX, float maxZ, float wall = 0.5f, bool ceiling = true)
    {
        Floor(minX - wall, minZ - wall, maxX + wall, maxZ + wall);
        Wall(minX - wall, minZ - wall, maxX + wall, minZ);
        Wall(minX - wall, maxZ, maxX + wall, maxZ + wall);
        Wall(minX - wall, minZ, minX, maxZ);
        Wall(maxX, minZ, maxX + wall, maxZ);
        if (ceiling) Box("Ceiling", new Vector3((minX + maxX) / 2, 7.25f, (minZ + maxZ) / 2), new Vector3(maxX - minX + 2 * wall, 0.5f, maxZ - minZ + 2 * wall));
    }

    public NavMesh Build()
    {
        Surface.BuildNavMesh();
        return Mesh;
    }

    public NavigationAgent Agent(string name, Vector3 pivot, float baseOffset = 0f, float speed = 4f)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = pivot;
        var a = o.AddComponent<NavigationAgent>();
        a.BaseOffset = baseOffset;
        a.Speed = speed;
        a.Acceleration = 20f;
        return a;
    }

    public NavPath Path(Vector3 from, Vector3 to, bool expectComplete = true)
    {
        var p = new NavPath();
        bool ok = Mesh.CalculatePath(from, to, p);
        Assert.Equal(expectComplete, ok);
        return p;
    }

    /// <summary>The smallest distance from the outline of any floor-level region of the mesh to a box's footprint.</summary>
    public static float MeshClearance(NavMesh mesh, SceneObject box, float maxHeight = 1f)
    {
        float best = float.MaxValue;
        for (int i = 0; i < mesh.RegionCount; i++)
        {
            var r = mesh.GetRegion(i);
            if (r.Height > maxHeight) continue;
            var outline = new NavPath();
            outline.Add(new Vector3(r.Min.X, 0, r.Min.Y));
            outline.Add(new Vector3(r.Max.X, 0, r.Min.Y));
            outline.Add(new Vector3(r.Max.X, 0, r.Max.Y));
            outline.Add(new Vector3(r.Min.X, 0, r.Max.Y));
            outline.Add(new Vector3(r.Min.X, 0, r.Min.Y));
            best = MathF.Min(best, Clearance(outline, box));
        }
        return best;
    }

    /// <summary>The smallest distance on the xz plane from any segment of the path to a box's footprint.</summary>
    public static float Clearance(NavPath path, SceneObject box)
    {
        var t = box.Transform;
        var center = new Vector2(t.Position.X, t.Position.Z);
        var right = Vector2.Normalize(new Vector2(t.Right.X, t.Right.Z));
        var forward = Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z));
        var half = new Vector2(t.LossyScale.X / 2, t.LossyScale.Z / 2);
        float best = float.MaxValue;
        for (int i = 1; i < path.Count; i++)
        {
            // Into the box's own frame, where its footprint is the rectangle -half..half.
            var a = new Vector2(path[i - 1].X, path[i - 1].Z) - center;
            var b = new Vector2(path[i].X, path[i].Z) - center;
            var la = new Vector2(Vector2.Dot(a, right), Vector2.Dot(a, forward));
            var lb = new Vector2(Vector2.Dot(b, right), Vector2.Dot(b, forward));
            best = MathF.Min(best, SegmentToRectangle(la, lb, half));
        }
        return best;
    }

    /// <summary>Distance from the segment a-b to the rectangle -half..half (0 when they meet).</summary>
    public static float SegmentToRectangle(Vector2 a, Vector2 b, Vector2 half)
    {
        // Clip the segment against the rectangle: any part inside means they meet.
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        bool inside = true;
        for (int axis = 0; axis < 2 && inside; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, dd = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(dd) < 1e-12f) { if (p < -h || p > h) inside = false; continue; }
            float u0 = (-h - p) / dd, u1 = (h - p) / dd;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) inside = false;
        }
        if (inside) return 0f;
        float best = MathF.Min(PointToRectangle(a, half), PointToRectangle(b, half));
        Span<Vector2> corners = [new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)];
        foreach (var c in corners) best = MathF.Min(best, PointToSegment(c, a, b));
        return best;
    }

    private static float PointToRectangle(Vector2 p, Vector2 half)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(p.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float PointToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float l2 = d.LengthSquared();
        float t = l2 > 0 ? Math.Clamp(Vector2.Dot(p - a, d) / l2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + d * t);
    }
}
