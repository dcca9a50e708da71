using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Hud;
using Turncoat.Game.Level;
using Turncoat.Game.Npc;

namespace Turncoat.Content.Tests.LevelUi;

/// <summary>The corner map and the arrow to the last hostile humans.</summary>
public class FindersTests
{
    private static HeadlessHost Level(int level = 6) => LevelHosts.Level(level);

    private static Minimap Map(HeadlessHost host) => host.Scene.FindComponents<Minimap>(includeInactive: true).Single();

    [Fact]
    public void The_map_shows_the_cells_the_player_has_been_near_and_no_others()
    {
        var host = Level();
        var map = Map(host);
        var plan = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!.currentBest;
        var player = host.Find("FpsPlayer")!;
        Assert.True(map.Shown);
        Assert.True(map.Seen(player.Transform.Position));
        var far = plan.OrderByDescending(c => Vector3.Distance(c, player.Transform.Position)).First();
        Assert.True(Vector3.Distance(far, player.Transform.Position) > 5 * 8f, "the plan reaches far enough for the test");
        Assert.False(map.Seen(far));

        // Carried to the far cell, the player has seen it; the picture is painted and not empty.
        player.GetComponent<Turncoat.Engine.Physics.CharacterMover>()!.Teleport(far + new Vector3(0, 0.1f, 0));
        host.Step(12);
        Assert.True(map.Seen(far));
        var picture = host.Scene.FindComponents<UiPixels>(includeInactive: true).Single();
        Assert.Contains(picture.Pixels, p => p != 0);
    }

    [Fact]
    public void M_hides_and_shows_the_map_and_the_choice_is_remembered()
    {
        var host = Level();
        var map = Map(host);
        host.Step(i => i.SetKey(Key.M, true));
        host.Step(i => i.SetKey(Key.M, false));
        Assert.False(map.Shown);
        Assert.Equal(1, host.Engine.Prefs.GetInt(OptionKeys.NoMinimap));

        host.Load(GameContent.GameScene); // the next level starts with it hidden
        host.Step(5);
        Assert.False(Map(host).Shown);

        // The settings' row shows it again at once.
        Turncoat.Game.Menu.GameSettings.FlipMinimap(host.Scene);
        Assert.True(Map(host).Shown);
        Assert.Equal(0, host.Engine.Prefs.GetInt(OptionKeys.NoMinimap));
    }

    [Fact]
    public void A_hostile_human_shows_once_spotted_and_the_arrow_leads_to_the_last_five()
    {
        var host = Level();
        var player = host.Find("FpsPlayer")!;
        var arrow = host.Scene.FindComponents<LastHumansArrow>(includeInactive: true).Single();
        var hostiles = host.Find("Enemies")!.Children.Select(c => c.GetComponent<EnemyScript>()).OfType<EnemyScript>().Where(e => !e.turned && !e.dead).ToList();
        Assert.True(hostiles.Count > LastHumansArrow.ShowAtOrBelow);
        host.Step(40);
        Assert.Null(arrow.Target);

        // All but three leave the level: the arrow names the nearest of the three and points its way.
        var me = player.Transform.Position;
        var keep = hostiles.OrderByDescending(h => Vector3.Distance(h.Transform.Position, me)).Take(3).ToList();
        foreach (var h in hostiles.Except(keep)) h.SceneObject.Destroy();
        host.Step(40);
        var nearest = keep.OrderBy(h => Vector3.Distance(h.Transform.Position, me)).First();
        Assert.Same(nearest.SceneObject, arrow.Target);
        Assert.True(arrow.Distance >= Vector3.Distance(new Vector3(me.X, 0, me.Z), new Vector3(nearest.Transform.Position.X, 0, nearest.Transform.Position.Z)) - 1f);
        Assert.InRange(arrow.Direction.Length(), 0.99f, 1.01f);
        Assert.True(arrow.arrow!.ActiveSelf);

        // The map: the far ones were never near the player, so they are not on it; one summoned at the player is.
        var map = Map(host);
        var farthest = keep[0];
        Assert.True(Vector3.Distance(farthest.Transform.Position, me) > Minimap.SpotDistance);
        Assert.False(map.Spotted(farthest.SceneObject));
        host.Step(i => i.SetKey(Key.J, true));
        host.Step(i => i.SetKey(Key.J, false));
        host.Step(10);
        var summoned = host.Find("Enemies")!.Children.Select(c => c.GetComponent<EnemyScript>()).OfType<EnemyScript>()
            .First(e => !e.turned && !e.dead && Vector3.Distance(e.Transform.Position, player.Transform.Position) < 3f);
        Assert.True(map.Spotted(summoned.SceneObject));
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]            // straight ahead: up
    [InlineData(1f, 0f, 90f)]           // world +x, the camera's right when it looks along +z
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]         // behind: down
    public void The_arrow_turns_with_the_camera(float x, float z, float degrees)
    {
        float a = LastHumansArrow.ScreenAngle(new Vector3(x, 0, z), Vector3.UnitZ) * 180f / MathF.PI;
        Assert.True(MathF.Abs(MathF.Abs(a) - MathF.Abs(degrees)) < 0.01f && (degrees == 180f || MathF.Sign(a) == MathF.Sign(degrees)), $"{a} degrees");
    }
}
