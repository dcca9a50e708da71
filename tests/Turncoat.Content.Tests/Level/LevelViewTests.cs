/*
 * Runs a generated level in a headless host and checks what the follow camera shows: its place at
 * corner pieces, the crowd in its line of sight, the bars and markers over humans, and the
 * creature's own fading. Each test takes a started host from Level, changes the scene or the
 * camera, steps the host and only then reads the result, because the expected state is asserted as
 * of a completed frame. The geometry helpers at the end measure view angles and sight lines with
 * the tests' own arithmetic, so the game's answers are compared with an independent one.
 */
using System.Numerics;
using Turncoat.Content.Level;
using Turncoat.Content.Npc;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Level;

/// <summary>
/// The level as the player sees it: the follow camera at the generated corner pieces and in a crowd of
/// allies, and the allies' and hostiles' bars and markers.
/// </summary>
public class LevelViewTests
{
    /// <summary>
    /// The preferences are written before the scene loads, so the generator finds its difficulty
    /// and level in place. Loading alone is not enough: behaviours start during a step, so the two
    /// steps are what fill the scene with walls, floors and humans for the tests to look up.
    /// </summary>
    private static HeadlessHost Level(int level = 3, int seed = 5)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 1);
        prefs.SetInt(PrefKeys.Level, level);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        var host = new HeadlessHost(prefs, seed);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(GameContent.GameScene);
        host.Step(2);
        return host;
    }

    private static FollowCamera Follow(HeadlessHost host) => host.Find("Main Camera")!.GetComponent<FollowCamera>()!;

    private static SC_FPSController Player(HeadlessHost host) => host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!;

    /// <summary>Stands the player at a spot, the camera's heading set, and lets it settle.</summary>
    private static void StandAt(HeadlessHost host, Vector3 at, float heading, float vertical = 0.5f)
    {
        var player = host.Find("FpsPlayer")!;
        var follow = Follow(host);
        // Position and angles are set again before each of the 30 steps, so movement during a
        // frame cannot add up while the camera gets time to settle. The last step still runs after
        // the last reset.
        for (int i = 0; i < 30; i++)
        {
            player.Transform.Position = at;
            follow.Horizontal = heading;
            follow.Vertical = vertical;
            host.Step();
        }
    }

    /// <summary>
    /// One entry per mesh, not per ally, so a human built from several parts is checked part by
    /// part. The list is a snapshot: allies that turn or die later do not change it.
    /// </summary>
    private static List<MeshRenderer> Allies(HeadlessHost host) =>
        [.. host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().Where(e => e.turned && !e.dead)
            .SelectMany(e => e.SceneObject.GetComponentsInChildren<MeshRenderer>())];

    [Fact]
    public void At_every_corner_piece_of_a_level_the_camera_stays_back_from_the_creature_and_inside_the_cell()
    {
        var host = Level();
        var scene = host.Scene;
        var corners = host.Find("Walls")!.Children.Where(c => c.Name.Contains("corner")).ToList();
        var floors = host.Find("Platforms")!.Children.Select(c => c.Transform.Position).ToList();
        Assert.NotEmpty(corners);
        var follow = Follow(host);
        foreach (var corner in corners)
        {
            // The column does not stand at the piece's origin, so its local centre goes through
            // the piece's transform, which also accounts for how the piece is turned.
            var column = Vector3.Transform(LevelTemplates.CornerCentre, corner.Transform.LocalToWorld);
            // The nearest floor tile, by ground distance alone, is taken as the cell this corner
            // belongs to; it gives the direction that counts as inward.
            var cell = floors.MinBy(f => Flat(f - column));
            var inward = Vector3.Normalize(Flat3(cell - column));
            // Inward has no height, so the player stands at 0.05 above the floor and 2.2 units out
            // from the column.
            var at = new Vector3(column.X, 0.05f, column.Z) + inward * 2.2f;
            // The rig would put the camera straight back into the corner.
            float heading = MathF.Atan2(inward.X, inward.Z) * 180f / MathF.PI;
            corner.SetActive(true);
            // The heading is in degrees from +Z towards +X: an inward of (0, 0, 1) gives 0 and (1,
            // 0, 0) gives 90. Looking inward puts the camera's arm behind the player, towards the
            // column.
            StandAt(host, at, heading);

            var cam = follow.ResolveCamera()!.Position;
            string where = $"corner at {column}, player at {at}, camera at {cam}";
            // Sliding in along its arm, the camera came within a metre of the look point, into the creature's back.
            Assert.True(follow.Distance >= 2f, $"{where}: {follow.Distance} from the look point");
            Assert.True(cam.Y > follow.LookAtPoint.Y + 0.5f, $"{where}: did not rise");
            Assert.True(cam.Y < LevelTemplates.RoomHeight, $"{where}: above the ceiling");
            // The creature stays in the view, low in it rather than out of it.
            var camera = follow.ResolveCamera()!;
            // Both the look point and a point low on the creature must stay in view. A value of 1
            // is the top or bottom edge of the view, so 0.9 leaves a small margin.
            foreach (var point in new[] { follow.LookAtPoint, at + new Vector3(0f, 0.6f, 0f) })
                Assert.True(OffCentre(camera, point) < 0.9f, $"{where}: {point} lies {OffCentre(camera, point)} of the half view from its centre");
            // Still on the cell's side of the corner column.
            Assert.True(Vector3.Dot(Flat3(cam - column), inward) > 0.9f, $"{where}: in the corner column");
        }
    }

    [Fact]
    public void In_a_crowd_of_30_allies_the_camera_keeps_its_distance_and_every_ally_in_the_way_is_drawn_see_through()
    {
        var host = Level();
        var c = Player(host);
        var start = host.Find("FpsPlayer")!.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            // The remainder deals the three kinds out in turn, ten of each over 30 rounds.
            if (i % 3 == 0) c.SummonDCLASS(true);
            else if (i % 3 == 1) c.SummonSCIENTIST(true);
            else c.SummonGUARD(true);
        }
        host.Step(60);
        var follow = Follow(host);
        var camera = follow.ResolveCamera()!;
        // An exact count shows that every summon produced a living ally, so the crowd really has
        // the intended size.
        Assert.Equal(30, host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().Count(e => e.turned && !e.dead));
        // Allies never pull the camera in: only the walls do.
        Assert.False(follow.IsObstructed && follow.Distance < 2.5f, $"pulled in to {follow.Distance}");

        // Counts the meshes actually tested; without the check after the loop, a crowd standing
        // elsewhere would let the test pass with nothing examined.
        int inTheWay = 0;
        foreach (var r in Allies(host))
        {
            if (!r.IsVisible) continue;
            var m = r.Mesh!;
            var world = r.Transform.LocalToWorld;
            var centre = Vector3.Transform((m.BoundsMin + m.BoundsMax) * 0.5f, world);
            // Half the diagonal of the mesh's box: a box of 1 by 2 by 2 has a diagonal of 3 and so
            // a radius of 1.5.
            float radius = (m.BoundsMax - m.BoundsMin).Length() * 0.5f;
            if (!CrossesSight(camera.Position, camera.Focus!.Value, centre, radius)) continue;
            inTheWay++;
            Assert.True(r.SeeThroughWhenBlocking, $"{r.SceneObject.Name} of {r.SceneObject.Parent?.Name}");
            Assert.True(ViewBlocking.Blocks(camera.Position, camera.Focus!.Value, centre, radius), $"{r.SceneObject.Name} at {centre} stays solid");
        }
        Assert.True(inTheWay > 0, "the crowd never came between the camera and the creature");
        _ = start;
    }

    [Fact]
    public void Ally_markers_are_small_faded_with_distance_clear_of_the_view_centre_and_their_bars_hidden_at_full_health()
    {
        var host = Level();
        var c = Player(host);
        for (int i = 0; i < 30; i++) c.SummonDCLASS(true);
        host.Step(30);
        var camera = Follow(host).ResolveCamera()!;
        var allies = host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().Where(e => e.turned).ToList();
        foreach (var e in allies)
        {
            var markers = e.SceneObject.GetComponent<HumanMarkers>()!;
            Assert.True(e.hpBar!.ActiveSelf); // the rules show it at the turn
            Assert.Equal(e.hp >= e.maxHp ? 0f : markers.BarAlpha, markers.BarAlpha);
            if (e.hp >= e.maxHp) Assert.Equal(0f, markers.BarAlpha);
            var marker = e.cube!;
            Assert.True(marker.ActiveSelf);
            var r = marker.GetComponent<MeshRenderer>()!;
            var size = (r.Mesh!.BoundsMax - r.Mesh.BoundsMin) * marker.Transform.LossyScale;
            Assert.True(size.Y <= 0.3f, $"marker {size.Y} tall");
            float off = OffCentre(camera, marker.Transform.Position);
            // This holds one way only: a marker near the centre must not be drawn, while one
            // further out may still be hidden by distance. The marker object stays active either
            // way; it is the renderer that is switched off.
            if (off < markers.centreClear) Assert.False(r.Enabled, $"marker at {off} of the view's half height from its centre");
            float distance = Vector3.Distance(camera.Position, marker.Transform.Position);
            if (distance > markers.fadeEnd) Assert.False(r.Enabled);
        }

        // A hurt ally's bar shows where it is clear of the centre and near; gone again at the far end.
        var hurt = allies[0];
        hurt.Damage(1);
        var player = host.Find("FpsPlayer")!.Transform.Position;
        var follow = Follow(host);
        // With its agent running, the ally could be steered away from the spot it is placed on
        // next.
        hurt.agent!.Enabled = false;
        // The offset is turned by the camera's heading, so 4 units lie ahead and 2.5 to the side,
        // about 4.7 from the player. The sideways part keeps the bar clear of the view's centre.
        hurt.Transform.Position = player + Vector3.Transform(new Vector3(2.5f, 0f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, follow.Horizontal * MathF.PI / 180f));
        host.Step();
        Assert.True(hurt.SceneObject.GetComponent<HumanMarkers>()!.BarAlpha > 0.3f, $"hurt ally's bar at {hurt.SceneObject.GetComponent<HumanMarkers>()!.BarAlpha}");
        hurt.Transform.Position = player + Vector3.Transform(new Vector3(2.5f, 0f, 40f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, follow.Horizontal * MathF.PI / 180f));
        host.Step();
        Assert.Equal(0f, hurt.SceneObject.GetComponent<HumanMarkers>()!.BarAlpha);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hostiles_bar_shows_when_it_is_hurt_or_in_reach_in_either_palette(bool colourBlindSafe)
    {
        var host = Level();
        MarkerPalette.Of(host.Engine).ColourBlindSafe = colourBlindSafe;
        var player = host.Find("FpsPlayer")!;
        var hostiles = host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().Where(e => !e.turned && !e.dead).ToList();
        // The farthest hostile is the one surest to be out of reach, so its bar can only appear
        // because of the damage.
        var far = hostiles.MaxBy(e => Vector3.Distance(e.Transform.Position, player.Transform.Position))!;
        var markers = far.SceneObject.GetComponent<HumanMarkers>()!;
        host.Step();
        Assert.False(far.hpBar!.ActiveSelf, "an unhurt hostile out of reach shows no bar");
        Assert.False(markers.BarWanted);

        // Hurt: its bar shows.
        far.Damage(1);
        host.Step();
        Assert.True(markers.BarWanted);
        Assert.True(far.hpBar.ActiveSelf);

        // Unhurt but in reach: the bar shows in the palette's hostile colour.
        var other = hostiles.First(e => e != far && !e.hpBar!.ActiveSelf);
        // The other hostile was chosen with its bar hidden, so a bar after this step comes from
        // the player standing 1.5 units away.
        player.Transform.Position = other.Transform.Position + new Vector3(1.5f, 0f, 0f);
        host.Step();
        Assert.True(other.SceneObject.GetComponent<HumanMarkers>()!.BarWanted);
        Assert.True(other.hpBar!.ActiveSelf);
        // The fill is looked up as the bar's second child, so reordering the bar's children breaks
        // this check.
        var fill = other.hpBar.GetChild(1).GetComponent<Turncoat.Engine.Ui.UiImage>()!;
        Assert.Equal(colourBlindSafe ? MarkerPalette.SafeHostileFill : EnemyScript.HostileBarFill, fill.Color);
    }

    [Fact]
    public void A_camera_forced_right_up_to_the_creature_sees_through_its_hide_and_not_once_it_backs_out()
    {
        var host = Level();
        var follow = Follow(host);
        var fade = host.Find("FpsPlayer")!.GetComponent<Turncoat.Content.Player.CloseViewFade>()!;
        // Unlit materials mark the eyes and lit ones the hide; only the hide is expected to fade,
        // so the two are checked separately.
        var hide = host.Find("VESK_ZULD")!.GetComponentsInChildren<MeshRenderer>().Where(r => !r.Material!.Unlit).ToList();
        var eyes = host.Find("VESK_ZULD")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material!.Unlit).ToList();
        // Taken before the fade, so the end of the test can tell whether the hide got its former
        // materials back, not merely an opaque look.
        var solid = hide.Select(r => r.Material).ToList();
        Assert.False(fade.IsFaded);
        Assert.All(hide, r => Assert.Equal(1f, r.Material!.Color.A));

        follow.Obstruction = new WallAt(1.2f);
        host.Step(3);
        Assert.True(fade.IsFaded, $"camera at {follow.Distance}");
        Assert.All(hide, r => Assert.True(r.Material!.Color.A < 0.5f && r.Material.Transparent));
        Assert.All(eyes, r => Assert.Equal(1f, r.Material!.Color.A));

        // A wall at 100 no longer cuts the camera's arm short, and 90 frames give it time to back
        // out and the fade to end.
        follow.Obstruction = new WallAt(100f);
        host.Step(90);
        Assert.False(fade.IsFaded);
        Assert.Equal(solid, hide.Select(r => r.Material).ToList());
    }

    /// <summary>Something solid at a fixed distance along every camera cast.</summary>
    private sealed class WallAt(float at) : ICameraObstruction
    {
        public bool Cast(Vector3 from, Vector3 to, float radius, CameraCastFilter filter, out float distance)
        {
            // With a wall at 1.2, a cast of 4 units reports a hit at 1.2, while a cast of 1 unit
            // reports its full length and no hit. Radius and filter play no part.
            distance = MathF.Min(at, Vector3.Distance(from, to));
            return at < Vector3.Distance(from, to);
        }
    }

    private static float OffCentre(Camera camera, Vector3 at)
    {
        var v = Vector3.Transform(at, camera.ViewMatrix);
        // A point level with or behind the camera has no place in the view; infinity makes it fail
        // an "in view" check and never count as near the centre.
        if (v.Z <= 0f) return float.PositiveInfinity;
        // Dividing by 360 rather than 180 halves the angle while converting it to radians. At a
        // field of view of 60, a point 10 ahead and 2 up gives 2 / (10 × 0.577), about 0.35.
        return MathF.Sqrt(v.X * v.X + v.Y * v.Y) / (v.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
    }

    /// <summary>Whether a bounding sphere crosses the segment from the camera to the point it looks at, short of that point.</summary>
    private static bool CrossesSight(Vector3 camera, Vector3 focus, Vector3 centre, float radius)
    {
        var d = focus - camera;
        float length = d.Length();
        var dir = d / length;
        float along = Vector3.Dot(centre - camera, dir);
        // Spheres centred behind the camera, or within the clearance before the look point, do not
        // count; otherwise allies standing right at the creature would be expected to turn
        // see-through.
        if (along <= 0f || along >= length - ViewBlocking.FocusClearance) return false;
        return Vector3.Distance(camera + dir * along, centre) < radius;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>
    /// Dropping the height before normalising or taking a dot product keeps directions in the
    /// ground plane, whatever the camera's height.
    /// </summary>
    private static Vector3 Flat3(Vector3 d) => new(d.X, 0f, d.Z);
}
