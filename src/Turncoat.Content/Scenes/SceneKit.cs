/*
 * Builds a box by creating an object under the given parent and stretching the shared unit cube
 * through its local scale, so size means full edge lengths, not half extents.
 */
using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Scenes;

/// <summary>Small builders shared by the authored scenes.</summary>
public static class SceneKit
{
    internal static SceneObject Block(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Mesh = Meshes.UnitCube, Material = material });
        return o;
    }
}
