using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

// The scenes know this behaviour by its all-lower-case name.
#pragma warning disable CS8981

/// <summary>Keeps its object facing exactly the way the main camera faces (signs, sprites, labels).</summary>
public sealed class cameralook : Behaviour
{
    protected override void Tick(float dt)
    {
        var camera = Scene?.GetService<RenderList>().MainCamera;
        // With no camera to follow (a scene still being put together) the object keeps its rotation.
        if (camera is null) return;
        var cameraRotation = camera.Transform.Rotation;
        var position = Transform.Position;
        var target = position + Vector3.Transform(Rotations.Forward, cameraRotation);
        var up = Vector3.Transform(Rotations.Up, cameraRotation);
        Transform.Rotation = Rotations.LookRotation(target - position, up);
    }
}
