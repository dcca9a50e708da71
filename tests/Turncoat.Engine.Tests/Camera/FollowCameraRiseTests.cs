/*
 * Checks how the follow camera behaves when its arm runs into the corner of a room: with rising
 * switched on it goes up and keeps its distance, with it off it slides in toward the player. Room
 * builds the closed scene from blocks. AtCorner stands the player before one column, aims the
 * orbit so that the camera would lie in it, and returns two stepped fixtures that differ only in
 * the rise switch. The tests compare that pair, or change one of them and step it further.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;

namespace Turncoat.Engine.Tests.Cameras;

/// <summary>
/// An 8 by 8 room, 7 high, with a column turned 45 degrees in each corner (the level's corner piece): the
/// player stands in front of one and the camera's rig would put the lens into it.
/// </summary>
public class FollowCameraRiseTests
{
    /// <summary>
    /// Half reaches from the centre to a wall's inner face: the walls are 0.6 thick and centred 0.3
    /// beyond it. The floor's top lies at y = 0 and the ceiling's underside at Height.
    /// </summary>
    private const float Half = 4f, Height = 7f;

    private static CameraFixture Room(bool rise)
    {
        var f = new CameraFixture();
        f.Block("Floor", new Vector3(0, -0.25f, 0), new Vector3(10, 0.5f, 10));
        f.Block("Ceiling", new Vector3(0, Height + 0.25f, 0), new Vector3(10, 0.5f, 10));
        f.Block("East", new Vector3(Half + 0.3f, Height / 2, 0), new Vector3(0.6f, Height, 10));
        f.Block("West", new Vector3(-Half - 0.3f, Height / 2, 0), new Vector3(0.6f, Height, 10));
        f.Block("North", new Vector3(0, Height / 2, Half + 0.3f), new Vector3(10, Height, 0.6f));
        f.Block("South", new Vector3(0, Height / 2, -Half - 0.3f), new Vector3(10, Height, 0.6f));
        foreach (var c in Corners)
        {
            // Centred on the corner and turned 45 degrees, the column shows the room a flat face
            // 1.84 / 2 = 0.92 in along the diagonal. InRoom uses the same 1.84, so the two must
            // change together.
            var column = f.Block("Corner", new Vector3(c.X, Height / 2, c.Y), new Vector3(1.84f, Height, 1.84f));
            column.Transform.Rotation = Rotations.FromEuler(0f, 45f, 0f);
        }
        f.Follow.RiseWhenBlocked = rise;
        // With no rise or settle time the lift does not ease, so the few steps AtCorner takes are
        // enough to compare end states.
        f.Follow.RiseSeconds = 0f;
        f.Follow.SettleSeconds = 0f;
        return f;
    }

    private static readonly Vector2[] Corners = [new(Half, Half), new(-Half, Half), new(-Half, -Half), new(Half, -Half)];

    /// <summary>
    /// The last term measures along the diagonal, where the limit is 8 / sqrt(2) - 0.92, about
    /// 4.74: x = z = 3.3 gives 4.67 and passes, 3.4 gives 4.81 and lies in a column.
    /// </summary>
    private static bool InRoom(Vector3 p, float clearance = 0f) =>
        MathF.Abs(p.X) < Half - clearance && MathF.Abs(p.Z) < Half - clearance && p.Y > clearance && p.Y < Height - clearance
        // and short of the corner columns' inner faces, which stand square to the room's diagonals
        && (MathF.Abs(p.X) + MathF.Abs(p.Z)) / MathF.Sqrt(2f) < 2f * Half / MathF.Sqrt(2f) - 1.84f / 2f - clearance;

    /// <summary>The player a little out from a corner, the rig putting the camera straight back into it.</summary>
    private static (CameraFixture Rise, CameraFixture Slide) AtCorner(int corner, float out_, float vertical)
    {
        var c = Corners[corner];
        var inward = Vector2.Normalize(-c);
        // For corner 0 and out_ 2.4 the player stands at about (2.3, 2.3), and the heading is -135
        // degrees, which the orbit wraps to 225.
        var at = c + inward * out_;
        // Heading h puts the camera at -(sin h, cos h) from the target: toward the corner.
        float heading = MathF.Atan2(inward.X, inward.Y) * Rotations.Rad2Deg;
        CameraFixture Make(bool rise)
        {
            var f = Room(rise);
            f.Player.Transform.Position = new Vector3(at.X, 0, at.Y);
            f.Follow.Horizontal = heading;
            f.Follow.Vertical = vertical;
            f.Step(3);
            return f;
        }
        return (Make(true), Make(false));
    }

    public static TheoryData<int, float, float> CornerPlacements()
    {
        var data = new TheoryData<int, float, float>();
        for (int corner = 0; corner < 4; corner++)
            foreach (float out_ in new[] { 2.4f, 3.2f })
                foreach (float vertical in new[] { 0.25f, 0.5f })
                    data.Add(corner, out_, vertical);
        return data;
    }

    [Theory]
    [MemberData(nameof(CornerPlacements))]
    public void At_every_corner_piece_the_camera_rises_and_stays_back_instead_of_pushing_into_the_player(int corner, float out_, float vertical)
    {
        var (rise, slide) = AtCorner(corner, out_, vertical);
        Assert.True(slide.Follow.IsObstructed, "the rig's spot lies in the corner");
        // Sliding in along the arm, the lens comes right up to the player's back.
        Assert.True(slide.Follow.Distance < rise.Follow.MinDistance, $"slid in to {slide.Follow.Distance}");

        var cam = rise.Camera.Position;
        Assert.True(rise.Follow.Lift > 0f);
        // Either outcome will do: the risen camera reaches its minimum distance, or it gains at
        // least one unit over sliding where the corner leaves less room.
        Assert.True(rise.Follow.Distance >= MathF.Min(rise.Follow.MinDistance, slide.Follow.Distance + 1f),
            $"risen camera {rise.Follow.Distance} from the look point, sliding gave {slide.Follow.Distance}");
        Assert.True(cam.Y > rise.Look.Y + 0.5f, $"camera at {cam} did not rise above {rise.Look}");
        Assert.True(InRoom(cam), $"camera at {cam} left the room");
        foreach (var p in rise.NearCorners()) Assert.True(InRoom(p), $"near plane corner at {p}");
        // It still looks at the player.
        var toLook = Vector3.Normalize(rise.Look - cam);
        Assert.True(Vector3.Dot(toLook, rise.Camera.Forward) > 0.999f);
    }

    [Fact]
    public void In_the_open_the_camera_keeps_its_rig_and_settles_back_down_when_it_leaves_a_corner()
    {
        var f = Room(rise: true);
        f.Follow.Horizontal = 0f;
        f.Follow.Vertical = 0.5f;
        f.Step(2);
        Assert.Equal(0f, f.Follow.Lift);
        var open = f.Camera.Position;

        // The vertical value matches the one used for the open pose, so once the player is back at
        // the origin with heading 0 the two cameras must end in the same place.
        var (rise, _) = AtCorner(2, 2.4f, 0.5f);
        Assert.True(rise.Follow.Lift > 0f);
        rise.Follow.SettleSeconds = 0.5f;
        rise.Player.Transform.Position = Vector3.Zero;
        rise.Follow.Horizontal = 0f;
        var lifts = new List<float>();
        for (int i = 0; i < 240; i++) { rise.Step(); lifts.Add(rise.Follow.Lift); }
        Assert.True(lifts[0] > 0.5f * lifts.Max(), "settles gently rather than dropping at once");
        for (int i = 1; i < lifts.Count; i++) Assert.True(lifts[i] <= lifts[i - 1] + 1e-6f);
        Assert.Equal(0f, lifts[^1]);
        Assert.True(Vector3.Distance(open, rise.Camera.Position) < 1e-3f);
    }

    [Fact]
    public void Switched_off_the_camera_only_slides_along_its_arm()
    {
        var (_, slide) = AtCorner(0, 2.4f, 0.5f);
        Assert.Equal(0f, slide.Follow.Lift);
        var arm = slide.Follow.DesiredPosition - slide.Look;
        var got = slide.Camera.Position - slide.Look;
        // The cross product with the unit arm is the camera's distance from the arm's line, so
        // near zero means it left the line neither upward nor sideways.
        Assert.True(Vector3.Cross(Vector3.Normalize(arm), got).Length() < 1e-3f);
    }

    [Fact]
    public void A_risen_camera_can_tip_its_view_up_keeping_the_player_low_in_it()
    {
        var (straight, _) = AtCorner(1, 2.4f, 0.5f);
        var (tipped, _) = AtCorner(1, 2.4f, 0.5f);
        tipped.Follow.RiseLookUp = 15f;
        tipped.Step(2);
        Assert.True(tipped.Follow.Lift > 0.5f);
        float Down(Vector3 f) => MathF.Asin(-f.Y) * Rotations.Rad2Deg;
        float gap = Down(straight.Camera.Forward) - Down(tipped.Camera.Forward);
        // The tilt scales with the lift: at a lift of 0.8, a RiseLookUp of 15 tips the view up by
        // 12 degrees. The position must stay exactly the same.
        Assert.InRange(gap, 15f * tipped.Follow.Lift - 0.5f, 15f * tipped.Follow.Lift + 0.5f);
        Assert.Equal(straight.Camera.Position, tipped.Camera.Position);
        // The look-at point is still in the view, below its centre.
        var v = Vector3.Transform(tipped.Look, tipped.Camera.ViewMatrix);
        Assert.True(v.Z > 0f);
        // FieldOfView is the full vertical angle in degrees, so pi / 360 gives half of it in
        // radians; for 60 degrees the limit is tan 30, about 0.577.
        Assert.True(MathF.Abs(v.Y) / v.Z < MathF.Tan(tipped.Camera.FieldOfView * MathF.PI / 360f));
    }
}
