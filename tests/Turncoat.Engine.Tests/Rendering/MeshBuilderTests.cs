/*
 * Checks the geometry MeshBuilder produces and the arrays Mesh accepts. The box and sphere tests
 * build a mesh and compare its triangles or normals with what geometry demands. The last test
 * calls Mesh.Set directly with arrays that do not fit together.
 */
using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Tests.Drawing;

public class MeshBuilderTests
{
    [Fact]
    public void A_box_faces_outward_on_every_side()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2, 1, 3));
        var m = b.Build();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var c1 = m.Positions[m.Indices[t * 3 + 1]];
            var c2 = m.Positions[m.Indices[t * 3 + 2]];
            // The box is centred on the origin, so the vector to a triangle's centre points out of
            // the box. A positive dot product with the cross product therefore means outward
            // winding.
            var winding = Vector3.Cross(c1 - a, c2 - a);
            var centre = (a + c1 + c2) / 3f;
            Assert.True(Vector3.Dot(winding, centre) > 0, $"triangle {t} is wound inward");
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t * 3]], centre) > 0, $"triangle {t} has an inward normal");
        }
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), m.BoundsMin);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), m.BoundsMax);
    }

    [Fact]
    public void Normals_under_an_uneven_scale_stay_perpendicular_to_the_surface()
    {
        // A unit sphere squashed into an ellipsoid (2, 1, 1): a normal must stay perpendicular to the
        // surface, which transforming it like a point would not do.
        var b = new MeshBuilder { CurrentTransform = Matrix4x4.CreateScale(2, 1, 1) };
        b.AddSphere(Vector3.Zero, 1f, 16, 12);
        var m = b.Build();
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // The ellipsoid x²/4 + y² + z² = 1 has gradient (x/2, 2y, 2z) there.
            var expected = new Vector3(p.X / 2f, 2f * p.Y, 2f * p.Z);
            // Normalizing a zero vector would give NaN and fail the comparison.
            if (expected.LengthSquared() < 1e-6f) continue;
            expected = Vector3.Normalize(expected);
            Assert.True(Vector3.Dot(expected, m.Normals[i]) > 0.999f, $"vertex {i} at {p} has normal {m.Normals[i]}, expected {expected}");
        }
    }

    [Fact]
    public void A_mesh_refuses_mismatched_arrays_and_indices_past_its_vertices()
    {
        var mesh = new Mesh();
        Assert.Throws<ArgumentException>(() => mesh.Set([Vector3.Zero], [], [Color.White], []));
        // Three vertices allow indices 0 to 2, so the 3 is one too far.
        Assert.Throws<ArgumentException>(() => mesh.Set([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Color.White, Color.White, Color.White], [0, 1, 3]));
        // Read after the refused calls, so the difference of 1 belongs to the accepted Set alone.
        int before = mesh.Version;
        mesh.Set([Vector3.Zero, Vector3.One, Vector3.UnitX], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Color.White, Color.White, Color.White], [0, 1, 2]);
        Assert.Equal(before + 1, mesh.Version);
    }
}
