using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Navigation;

internal sealed partial class NavMeshBuilder
{
    // Each mesh's faces, shared by every builder (each level's scene has its own, and the level pieces'
    // meshes are the same from level to level) without keeping a mesh alive. An entry is never changed
    // once in the table: a mesh whose version moved on gets a new one.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, MeshFaces> s_faceCache = new();

    private sealed class MeshFaces
    {
        public int Version;
        /// <summary>The mesh is exactly its bounding box (every corner used, nothing else).</summary>
        public bool IsBox;
        /// <summary>
        /// The mesh ends in boxes one after another (twelve triangles each): each one's corners, else null;
        /// and the faces of the triangles before them, if there are any.
        /// </summary>
        public Vector3[]? BoxLo, BoxHi;
        public MeshFaces? Before;
        public int Count;
        public int[] Start = [];
        public int[] Verts = [];
    }

    // ------------------------------------------------------------------ sampling faces

    private static MeshFaces FacesOf(Mesh mesh)
    {
        if (s_faceCache.TryGetValue(mesh, out var f) && f.Version == mesh.Version) return f;
        f = new MeshFaces { Version = mesh.Version };
        MergeQuads(mesh, f, mesh.Indices.Length / 3);
        f.IsBox = IsBox(mesh);
        int before;
        (f.BoxLo, f.BoxHi, before) = f.IsBox ? (null, null, 0) : Boxes(mesh);
        f.Before = null;
        if (f.BoxLo is not null && before > 0)
        {
            f.Before = new MeshFaces();
            MergeQuads(mesh, f.Before, before);
        }
        s_faceCache.AddOrUpdate(mesh, f);
        return f;
    }

    /// <summary>Pairs of triangles that share an edge and make a flat convex quad are sampled as one face.</summary>
    private static void MergeQuads(Mesh mesh, MeshFaces f, int tris)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        var edgeOwner = new Dictionary<long, int>(tris * 3);
        for (int t = 0; t < tris; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = idx[t * 3 + e], b = idx[t * 3 + (e + 1) % 3];
                edgeOwner.TryAdd(((long)a << 32) | (uint)b, t);
            }
        var used = new bool[tris];
        var start = new List<int>(tris + 1);
        var verts = new List<int>(tris * 3);
        for (int t = 0; t < tris; t++)
        {
            if (used[t]) continue;
            used[t] = true;
            int p0 = idx[t * 3], p1 = idx[t * 3 + 1], p2 = idx[t * 3 + 2];
            var n = Vector3.Cross(pos[p1] - pos[p0], pos[p2] - pos[p0]);
            bool merged = false;
            if (n.LengthSquared() > 1e-20f)
            {
                n = Vector3.Normalize(n);
                for (int e = 0; e < 3 && !merged; e++)
                {
                    int a = idx[t * 3 + e], b = idx[t * 3 + (e + 1) % 3], c = idx[t * 3 + (e + 2) % 3];
                    if (!edgeOwner.TryGetValue(((long)b << 32) | (uint)a, out int u) || used[u]) continue;
                    int q = -1;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = idx[u * 3 + k];
                        if (v != a && v != b) q = v;
                    }
                    if (q < 0) continue;
                    var nu = Vector3.Cross(pos[idx[u * 3 + 1]] - pos[idx[u * 3]], pos[idx[u * 3 + 2]] - pos[idx[u * 3]]);
                    if (nu.LengthSquared() < 1e-20f || Vector3.Dot(Vector3.Normalize(nu), n) < 0.99999f) continue;
                    if (MathF.Abs(Vector3.Dot(pos[q] - pos[a], n)) > 1e-5f * (1f + mesh.Radius)) continue;
                    // Quad b, c, a, q keeps the triangle's winding.
                    int[] quad = [b, c, a, q];
                    if (!Convex(pos, quad, n)) continue;
                    used[u] = true;
                    merged = true;
                    start.Add(verts.Count);
                    verts.AddRange(quad);
                }
            }
            if (!merged)
            {
                start.Add(verts.Count);
                verts.Add(p0); verts.Add(p1); verts.Add(p2);
            }
        }
        f.Count = start.Count;
        start.Add(verts.Count);
        f.Start = start.ToArray();
        f.Verts = verts.ToArray();
    }

    /// <summary>
    /// The boxes the mesh ends in: runs of twelve triangles from the last back, each a box of its own (its
    /// vertices on the corners of their bounds, all eight used, wound outward). Their corners, in the
    /// mesh's order, and how many triangles come before them; nulls when the mesh does not end in a box
    /// (or is a single box, which has a shortcut of its own).
    /// </summary>
    private static (Vector3[]?, Vector3[]?, int) Boxes(Mesh mesh)
    {
        var idx = mesh.Indices;
        var pos = mesh.Positions;
        int tris = idx.Length / 3;
        var los = new List<Vector3>();
        var his = new List<Vector3>();
        for (int end = tris; end >= 12; end -= 12)
        {
            if (!BoxAt(idx, pos, (end - 12) * 3, out var lo, out var hi)) break;
            los.Add(lo);
            his.Add(hi);
        }
        int before = tris - 12 * los.Count;
        if (los.Count == 0 || (before == 0 && los.Count == 1)) return (null, null, 0);
        los.Reverse();
        his.Reverse();
        return (los.ToArray(), his.ToArray(), before);
    }

    /// <summary>Whether the twelve triangles from index <paramref name="first"/> on are a box, and its corners.</summary>
    private static bool BoxAt(ushort[] idx, Vector3[] pos, int first, out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        for (int k = 0; k < 36; k++)
        {
            var p = pos[idx[first + k]];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        if (!(hi.X - lo.X > 0 && hi.Y - lo.Y > 0 && hi.Z - lo.Z > 0)) return false;
        int corners = 0;
        for (int k = 0; k < 36; k++)
        {
            var p = pos[idx[first + k]];
            bool x = p.X == lo.X || p.X == hi.X, y = p.Y == lo.Y || p.Y == hi.Y, z = p.Z == lo.Z || p.Z == hi.Z;
            if (!x || !y || !z) return false;
            corners |= 1 << ((p.X == hi.X ? 1 : 0) | (p.Y == hi.Y ? 2 : 0) | (p.Z == hi.Z ? 4 : 0));
        }
        if (corners != 0xFF) return false;
        var c = (lo + hi) / 2;
        for (int t = 0; t < 12; t++)
        {
            var a = pos[idx[first + t * 3]];
            var e = pos[idx[first + t * 3 + 1]];
            var d = pos[idx[first + t * 3 + 2]];
            if (Vector3.Dot(Vector3.Cross(e - a, d - a), a - c) <= 0) return false;
        }
        return true;
    }

    private static bool IsBox(Mesh mesh)
    {
        if (mesh.TriangleCount != 12) return false;
        var lo = mesh.BoundsMin;
        var hi = mesh.BoundsMax;
        if (!(hi.X - lo.X > 0 && hi.Y - lo.Y > 0 && hi.Z - lo.Z > 0)) return false;
        int corners = 0;
        foreach (var p in mesh.Positions)
        {
            bool x = p.X == lo.X || p.X == hi.X, y = p.Y == lo.Y || p.Y == hi.Y, z = p.Z == lo.Z || p.Z == hi.Z;
            if (!x || !y || !z) return false;
            corners |= 1 << ((p.X == hi.X ? 1 : 0) | (p.Y == hi.Y ? 2 : 0) | (p.Z == hi.Z ? 4 : 0));
        }
        // Twelve triangles over the eight corners with outward winding make the six faces.
        if (corners != 0xFF) return false;
        var idx = mesh.Indices;
        var c = (lo + hi) / 2;
        for (int t = 0; t < 12; t++)
        {
            var a = mesh.Positions[idx[t * 3]];
            var b = mesh.Positions[idx[t * 3 + 1]];
            var d = mesh.Positions[idx[t * 3 + 2]];
            var n = Vector3.Cross(b - a, d - a);
            if (Vector3.Dot(n, a - c) <= 0) return false;
        }
        return true;
    }

    private static bool Convex(Vector3[] pos, int[] poly, Vector3 n)
    {
        for (int i = 0; i < poly.Length; i++)
        {
            var a = pos[poly[i]];
            var b = pos[poly[(i + 1) % poly.Length]];
            var c = pos[poly[(i + 2) % poly.Length]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - b), n) < -1e-9f) return false;
        }
        return true;
    }
}
