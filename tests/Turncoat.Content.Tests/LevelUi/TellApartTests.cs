using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Options;
using Turncoat.Game.Npc;
using Turncoat.Game.Tracking;

namespace Turncoat.Content.Tests.LevelUi;

/// <summary>Nothing on the level's interface is told by colour alone.</summary>
public class TellApartTests
{
    private static HeadlessHost Level() => LevelHosts.Level();

    // What a shape is made of: the names of its parts, in order.
    private static string Shape(Engine.Scenes.SceneObject icon) => string.Join(",", icon.Children.Select(c => c.Name));

    [Fact]
    public void Each_kind_has_its_own_shape_in_the_humans_panel_and_on_the_summon_cards()
    {
        var host = Level();
        var stuff = host.Find("GameData")!.GetComponent<StuffHandler>()!;
        var panelShapes = stuff.enemyTextList.Select(line => Shape(line.FindChild("Marker")!)).ToList();
        Assert.Equal(3, panelShapes.Distinct().Count());

        string[] cards = ["D-CLASS", "SCIENTIST", "GUARD"];
        var cardShapes = cards.Select(c => Shape(host.Scene.FindIncludingInactive("Summon " + c)!.FindChild("Portrait/Shoulders/Kind Icon")!)).ToList();
        Assert.Equal(panelShapes, cardShapes); // the same shape for a kind wherever it shows
    }

    [Fact]
    public void The_colour_blind_palette_recolours_the_allies_markers_and_every_bar_at_once_and_is_remembered()
    {
        var host = Level();
        var options = GameOptions.For(host.Engine);
        Assert.False(options.ColourBlindMarkers);
        var before = host.Scene.FindComponents<EnemyScript>().ToHashSet();
        host.Step(i => i.SetKey(Key.U, true)); // an ally D-CLASS at the player
        host.Step(i => i.SetKey(Key.U, false));
        host.Step(i => i.SetKey(Key.J, true)); // and a hostile one
        host.Step(i => i.SetKey(Key.J, false));
        var fresh = host.Scene.FindComponents<EnemyScript>().Where(e => !before.Contains(e)).ToList();
        var ally = fresh.Single(e => e.turned);
        var hostile = fresh.Single(e => !e.turned);
        hostile.UpdateHpBar();
        Color Fill(EnemyScript e) => e.hpBar!.GetChild(1).GetComponent<UiImage>()!.Color;
        Color Glow(EnemyScript e) => e.cube!.GetComponent<MeshRenderer>()!.Material!.Emission;
        Assert.Equal(EnemyScript.AllyBarFill, Fill(ally));
        Assert.Equal(EnemyScript.HostileBarFill, Fill(hostile));
        var green = Glow(ally);

        options.ColourBlindMarkers = true;
        Assert.Equal(MarkerPalette.SafeAllyFill, Fill(ally));
        Assert.Equal(MarkerPalette.SafeHostileFill, Fill(hostile));
        Assert.NotEqual(green, Glow(ally));
        Assert.Equal(1, host.Engine.Prefs.GetInt(OptionKeys.ColourSafe));

        options.ColourBlindMarkers = false;
        Assert.Equal(EnemyScript.AllyBarFill, Fill(ally));
        Assert.Equal(green, Glow(ally));
    }

    [Fact]
    public void Each_kind_of_ally_wears_a_marker_of_its_own_shape()
    {
        var host = Level();
        foreach (var key in new[] { Key.U, Key.I, Key.O }) // an ally of each kind at the player
        {
            host.Step(i => i.SetKey(key, true));
            host.Step(i => i.SetKey(key, false));
        }
        var allies = host.Scene.FindComponents<EnemyScript>().Where(e => e.turned).ToList();
        var meshes = allies.GroupBy(a => a.KindId).Select(g => g.First().cube!.GetComponent<MeshRenderer>()!.Mesh!).ToList();
        Assert.Equal(3, meshes.Count);
        Assert.Equal(3, meshes.Select(m => m.VertexCount).Distinct().Count());
    }
}
