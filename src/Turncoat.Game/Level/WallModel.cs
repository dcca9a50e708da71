using System.Numerics;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Level;

/// <summary>
/// The solid box of one wall segment in the wall's own frame (pivot at the origin, no rotation), which the
/// wall template's model must fill for <see cref="SpawnScene.SetWalls"/> to close the level.
/// </summary>
/// <remarks>
/// <para>
/// Walls stand at fixed offsets from the centre (x, z) of the cell whose side they close, 1.58 above the
/// floor. A wall on the +z side sits at (x + 9.34, z + 3.168) unturned, one on the −z side at
/// (x + 9.34, z − 5.724). Their shared box therefore runs from −13.34 to −5.34 along local x (the 8 units of
/// the cell side, centred 9.34 to the pivot's left), and from 0.832 to 1.724 along local z: on the +z side
/// its −z face lies on the side line z + 4 and the wall stands outside the cell; on the −z side its +z face
/// lies on the side line z − 4, again outside. From floor (world y 0) to ceiling (world y 7) it runs from
/// −1.58 to 5.42 along local y.
/// </para>
/// <para>
/// The ±x walls are the same model turned a quarter turn (yaw 90°: local +z onto world +x, local +x onto
/// world −z), placed at (x + 3.168, z − 9.34) on the +x side and (x − 5.724, z − 9.34) on the −x side, so the
/// same box closes those sides the same way.
/// </para>
/// <para>
/// The face at <see cref="InnerFaceZ"/> looks into the cell for +x and +z walls. The alarm lamp (the wall's
/// first child) hangs in front of it at <see cref="LampLocalPosition"/>, its forward axis turned by
/// <see cref="LampLocalYaw"/> to face out of that face. On −x and −z walls the lamp's turn-around moves it
/// 1.1 along local z and turns it 180°: that lands it just as far in front of the face at
/// <see cref="OuterFaceZ"/>, which looks into the cell on those sides.
/// </para>
/// </remarks>
public static class WallModel
{
    /// <summary>Length of the wall along local x: one cell side.</summary>
    public const float Length = 8f;

    /// <summary>Height of the wall, floor to ceiling.</summary>
    public const float Height = 7f;

    /// <summary>The face toward the cell on +x and +z walls.</summary>
    public const float InnerFaceZ = 0.832f;

    /// <summary>The face toward the cell on −x and −z walls.</summary>
    public const float OuterFaceZ = 1.724f;

    /// <summary>Thickness of the wall along local z.</summary>
    public const float Thickness = OuterFaceZ - InnerFaceZ;

    /// <summary>How far the lamp's turn-around moves it along its local z axis.</summary>
    public const float LampTurnAroundShift = AlarmLamp.TurnAroundShift;

    /// <summary>How far the lamp stands in front of a face, so that its turn-around lands it as far in front of the other one.</summary>
    public const float LampStandOff = (LampTurnAroundShift - Thickness) / 2f;

    /// <summary>Centre of the solid box in the wall's frame.</summary>
    public static readonly Vector3 LocalCenter = new(-9.34f, 1.92f, (InnerFaceZ + OuterFaceZ) / 2f);

    /// <summary>Full size of the solid box along local x, y and z.</summary>
    public static readonly Vector3 LocalSize = new(Length, Height, Thickness);

    public static Vector3 LocalMin => LocalCenter - LocalSize / 2f;

    public static Vector3 LocalMax => LocalCenter + LocalSize / 2f;

    /// <summary>Where the lamp hangs in the wall's frame before any turn-around: mid-wall, about 5 above the floor.</summary>
    public static readonly Vector3 LampLocalPosition = new(-9.34f, 3.4f, InnerFaceZ - LampStandOff);

    /// <summary>The lamp's local yaw in degrees: its forward axis (+z) looks out of the inner face (−z).</summary>
    public const float LampLocalYaw = 180f;
}
