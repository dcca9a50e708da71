using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Autoplay;

/// <summary>The bot walking a small level for real: round its own allies and to hostiles far away.</summary>
public class AutopilotWalkTests
{
    private static readonly Vector3 Start = Vector3.Zero;

    /// <summary>Allies standing shoulder to shoulder in a cup round the player, open only behind it.</summary>
    private static WalkFixture Cup(WalkFixture f, float front, float halfWidth, float back)
    {
        for (float x = -halfWidth; x <= halfWidth + 1e-3f; x += 0.9f) f.Human(new Vector3(x, 0, front), GameLayers.Turned);
        for (float z = front - 0.9f; z >= back - 1e-3f; z -= 0.9f)
        {
            f.Human(new Vector3(-halfWidth, 0, z), GameLayers.Turned);
            f.Human(new Vector3(halfWidth, 0, z), GameLayers.Turned);
        }
        return f;
    }

    [Theory]
    [InlineData(1.6f, 3.6f, -1.1f)]   // a wide cup: the way out is a few steps back
    [InlineData(1.4f, 1.8f, -2.3f)]   // a narrow, deep one: back out along the way in
    public void The_bot_gets_out_of_a_cup_of_its_allies_and_round_them_to_the_hostile_beyond(float front, float halfWidth, float back)
    {
        var target = new Vector3(0, 0, 24);
        var f = Cup(new WalkFixture().Floor(-30, -30, 30, 30), front, halfWidth, back)
            .Human(target, GameLayers.Hostile)
            .Start(Start);

        bool there = f.PlayUntil(() => FieldReader.FlatDistance(f.PlayerAt, target) < 2.5f, seconds: 40);

        Assert.True(there, $"the player is still at {f.PlayerAt} (last: {f.Bot.LastAction}); {f.Bot.Report.LongestStall}");
    }

    [Fact]
    public void With_nobody_in_the_way_the_bot_walks_straight_on_and_makes_no_detour()
    {
        var target = new Vector3(0, 0, 24);
        var f = new WalkFixture().Floor(-30, -30, 30, 30).Human(target, GameLayers.Hostile)
            .Human(new Vector3(3, 0, 6), GameLayers.Turned)   // an ally beside the way, not in it
            .Start(Start);
        var seen = new HashSet<string>();
        bool there = f.PlayUntil(() =>
        {
            foreach (var part in f.Bot.LastAction.Split(", ")) seen.Add(part);
            return FieldReader.FlatDistance(f.PlayerAt, target) < 2.5f;
        }, seconds: 10);
        Assert.True(there, $"the player is at {f.PlayerAt}");
        Assert.DoesNotContain("detour", seen);
        Assert.DoesNotContain("unbox", seen);
        Assert.Equal(0, f.Bot.TimesBoxed);
    }

    [Fact]
    public void A_far_hostile_switched_off_by_distance_is_walked_to_when_the_nearest_one_cannot_be_reached()
    {
        // The start room, a walled-off room beside it (its floor not joined to the start's), and a long
        // corridor to the last hostile, 95 units away: far beyond the distance at which humans are switched off.
        var near = new Vector3(0, 0, -15);
        var far = new Vector3(9, 0, 95);
        var f = new WalkFixture()
            .Floor(-10, -10, 10, 10)
            .Wall(-10, -10.6f, 10, -10)
            .Floor(-10, -20, 10, -10.6f)
            .Floor(6, 10, 12, 100)
            .Human(near, GameLayers.Hostile)
            .Human(far, GameLayers.Hostile, switchedOff: true)
            .Start(Start);
        Assert.True(FieldReader.FlatDistance(Start, far) > 80f);

        bool there = f.PlayUntil(() => FieldReader.FlatDistance(f.PlayerAt, far) < 2.5f, seconds: 40);

        Assert.True(there, $"the player is at {f.PlayerAt} (last: {f.Bot.LastAction})");
    }
}

public class AutopilotArmyTests
{
    [Theory]
    [InlineData("3", "2", "", true)]      // 5 allies about: it summons and turns as ever
    [InlineData("12", "8", "4", false)]   // 24: enough, it strikes instead and summons nobody
    [InlineData("30", "", "", false)]
    public void With_a_crowd_of_allies_the_bot_neither_summons_nor_turns_but_strikes(string dclass, string scientist, string guard, bool grows)
    {
        var f = new BotFixture("GameScene", s =>
        {
            BotFixture.Player(s, Vector3.Zero);
            // Two hostiles in reach: a turn, unless the army is full.
            BotFixture.Human(s, new Vector3(0, 0, 1.5f), GameLayers.Hostile);
            BotFixture.Human(s, new Vector3(1.5f, 0, 0), GameLayers.Hostile);
            var canvas = BotFixture.Canvas(s);
            SceneObject Label(string name, string text, float x, float y)
            {
                var o = s.CreateObject(name, canvas);
                o.AddComponent(new UiRect().Place(new Vector2(0.5f, 0f), new Vector2(x, y), new Vector2(80, 40)));
                o.AddComponent(new UiText { Text = text });
                if (text.Length == 0) o.SetActive(false);   // a badge with no ally is hidden
                return o;
            }
            var stuff = s.CreateObject("GameData").AddComponent(new StuffHandler());
            stuff.NpcStorageDClass = Label("D", "X5", -100, 60);
            stuff.NpcStorageScientist = Label("S", "X0", 0, 60);
            stuff.NpcStorageGuard = Label("G", "X0", 100, 60);
            stuff.NpcCountDClass = Label("DC", dclass, -100, 120);
            stuff.NpcCountScientist = Label("SC", scientist, 0, 120);
            stuff.NpcCountGuard = Label("GC", guard, 100, 120);
        });
        f.Bot.Step(f.Engine, f.Host.FrameTime);
        var input = f.Engine.Input;
        Assert.Equal(grows, input.RawDown(Key.Alpha1));
        Assert.Equal(grows, input.RawDown(Key.E));
        Assert.Equal(!grows, input.RawDown(Key.F));
    }
}
