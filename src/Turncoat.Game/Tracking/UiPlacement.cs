using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Tracking;

/// <summary>
/// Local placement of interface objects. An object laid out by a <see cref="UiRect"/> is drawn where its
/// rectangle's offset puts it, so a move writes that offset as well as the transform.
/// </summary>
internal static class UiPlacement
{
    public static Vector3 GetLocalPosition(SceneObject o)
    {
        var local = o.Transform.LocalPosition;
        return o.GetComponent<UiRect>() is { } rect ? new Vector3(rect.Position.X, rect.Position.Y, local.Z) : local;
    }

    public static void SetLocalPosition(SceneObject o, Vector3 position)
    {
        o.Transform.LocalPosition = position;
        if (o.GetComponent<UiRect>() is { } rect) rect.Position = new Vector2(position.X, position.Y);
    }
}
