using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// The meshes' faces: boxes read as solids give what their faces read one by one give.
/// </summary>
public class NavMeshFacesTests
{
    /// <summary>A unit cube with one extra, empty triangle: the same solid, but not read as a plain box.</summary>
    private static Rendering.Mesh CubeReadFaceByFace()
    {
        var b = new Rendering.MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        int v = b.AddVertex(new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitY);
        b.AddTriangle(v, v, v);
        return b.Build("Cube, face by face");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    public void Boxes_read_as_solids_give_the_same_mesh_as_their_faces_read_one_by_one(float cellSize)
    {
        NavMesh BuildWith(Rendering.Mesh cube)
        {
            var f = new NavFixture();
            f.Room(-5, -5, 5, 5);
            f.Wall(-0.15f, -5, 0.15f, 2.3f);
            f.Box("Corner", new Vector3(4.2f, 3.5f, 4.2f), new Vector3(3f, 7f, 0.6f), 45f);
            f.Box("Crate", new Vector3(-2.3f, 0.6f, 2.1f), new Vector3(1.2f, 1.2f, 1.2f), 20f);
            f.Box("Step", new Vector3(2.6f, 0.1f, -2.6f), new Vector3(2f, 0.2f, 2f));
            foreach (var r in f.Scene.GetService<Rendering.RenderList>().Renderers) r.Mesh = cube;
            f.Surface.CellSize = cellSize;
            return f.Build();
        }

        var solid = BuildWith(NavFixture.Cube);
        var faces = BuildWith(CubeReadFaceByFace());

        Assert.Equal(faces.RegionCount, solid.RegionCount);
        Assert.Equal(faces.PortalCount, solid.PortalCount);
        for (int i = 0; i < solid.RegionCount; i++)
        {
            var a = faces.GetRegion(i);
            var b = solid.GetRegion(i);
            Assert.Equal(a.Min, b.Min);
            Assert.Equal(a.Max, b.Max);
            Assert.Equal(a.Height, b.Height, 4);
            Assert.Equal(a.Island, b.Island);
        }
    }
}
