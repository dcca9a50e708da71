using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Tests.Models;

/// <summary>The three kinds told apart by their outline, and the bevelled boxes they are made of.</summary>
public class SilhouetteTests
{
    [Fact]
    public void A_cap_peak_a_clipboard_and_shoulder_plates_set_the_three_kinds_apart()
    {
        var worker = HumanoidRig.Build(HumanoidLook.Worker);
        var scientist = HumanoidRig.Build(HumanoidLook.Scientist);
        var guard = HumanoidRig.Build(HumanoidLook.Guard);

        // The D-CLASS's cap peak sticks out in front of the face.
        float Front(SceneObject m) => ModelProbe.Bounds(m, HumanBones.Head).Max.Z;
        Assert.True(Front(worker) > Front(HumanoidRig.Build(HumanoidLook.Worker with { HeadGear = HeadGear.None })) + 0.05f);
        // The scientist's left forearm holds a clipboard, far wider than the right one.
        float Depth(SceneObject m, string bone) { var b = ModelProbe.Bounds(m, bone); return b.Max.Z - b.Min.Z; }
        Assert.True(Depth(scientist, HumanBones.LeftLowerArm) > Depth(scientist, HumanBones.RightLowerArm) + 0.08f);
        // The guard's shoulders carry plates: broader upper arms than a D-CLASS's of a like build.
        float Width(SceneObject m, string bone) { var b = ModelProbe.Bounds(m, bone); return b.Max.X - b.Min.X; }
        var plain = HumanoidRig.Build(HumanoidLook.Guard with { Outfit = HumanOutfit.Jumpsuit });
        Assert.True(Width(guard, HumanBones.LeftUpperArm) > Width(plain, HumanBones.LeftUpperArm) + 0.01f);
        // A jumpsuit has sleeves to the wrist: the D-CLASS's forearm is not bare skin.
        var forearm = worker.GetComponentsInChildren<MeshRenderer>().First(r => r.SceneObject.Name == HumanBones.LeftLowerArm).Mesh!;
        Assert.Contains(forearm.Colors, c => c == HumanoidLook.Worker.Top);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(0.9f)]
    public void A_bevelled_box_is_closed_with_every_face_turned_outward_and_stays_inside_its_size(float bevel)
    {
        var kit = new ModelKit(1f) { Bevel = bevel };
        var size = new Vector3(0.4f, 0.3f, 0.2f);
        kit.Box(Vector3.Zero, size, Color.White);
        var mesh = kit.Take("box")!;
        Assert.Equal(bevel > 0f ? 44 : 12, mesh.TriangleCount);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.Length() > 1e-9f, "a degenerate triangle");
            // Outward: away from the centre, and the way its vertices' normal points.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0f);
            Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[mesh.Indices[t]]) > 0.999f);
        }
        foreach (var p in mesh.Positions)
            Assert.True(MathF.Abs(p.X) <= size.X / 2 + 1e-5f && MathF.Abs(p.Y) <= size.Y / 2 + 1e-5f && MathF.Abs(p.Z) <= size.Z / 2 + 1e-5f);
        // The corners are cut: no vertex sits at a corner of the box.
        if (bevel > 0f) Assert.DoesNotContain(mesh.Positions, p => Vector3.Distance(new Vector3(MathF.Abs(p.X), MathF.Abs(p.Y), MathF.Abs(p.Z)), size / 2) < 1e-4f);
    }
}
