/*
 * Checks the player's turn, strike and summon actions against humans placed around it by
 * CombatFixture. Most of the flow is the same: start the scene, place humans, request an action
 * through a method or a key, step a frame, then compare the recorded calls, the sounds, the two
 * cooldown clocks and the button images. The clock timer belongs to turning and timer2 to
 * attacking. Preferences such as upgrades have to be written before Start, because the player
 * picks them up when the scene loads.
 */
using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Game.Tests.Player;

public class PlayerCombatTests
{
    // ---------------------------------------------------------------- reach

    public static TheoryData<int, float, float, float, bool> ReachCases => new()
    {
        // range upgrades, x, y, z offset, in reach
        { 0, 2.5f, 0f, 0f, false },               // exactly at the reach is out
        { 0, 0f, 0f, -2.49f, true },
        { 0, 0f, 2.49f, 0f, true },               // straight above counts, height included
        { 0, 0f, -2.49f, 0f, true },
        { 0, 1.7f, 1.7f, 0.6f, true },             // 2.48 diagonally
        { 0, 1.8f, 1.8f, 0f, false },             // 2.55 diagonally: the height pushes it out
        { 0, 0f, 0f, 2.51f, false },
        { 2, 0f, 0f, 3.49f, true },               // two upgrades: 3.5
        { 2, -3.5f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void Reach_is_a_3d_distance_strictly_below_the_attack_distance(int rangeUps, float x, float y, float z, bool inReach)
    {
        var f = new CombatFixture();
        // The upgrade count is stored before Start so that the controller includes it in
        // attackDistance: two upgrades give 2.5 + 0.5 * 2 = 3.5.
        f.Prefs.SetInt(PrefKeys.UpgradeRANGE, rangeUps);
        f.Start();
        Assert.Equal(2.5f + 0.5f * rangeUps, f.Player.attackDistance, 5);
        var human = f.Human(new Vector3(x, y, z));
        var reach = f.Player.HumansInReach();
        Assert.Equal(inReach, reach.Contains(human.SceneObject.GetComponent<NavigationAgent>()!));
    }

    [Fact]
    public void Reach_takes_agents_under_enemies_in_hierarchy_order_skipping_inactive_objects_but_not_disabled_agents()
    {
        var f = new CombatFixture().Start();
        // The squad is empty now but already takes its place as first child of "Enemies". That is
        // why its human precedes the one created before it.
        var squad = f.Scene.CreateObject("Squad", f.Enemies);
        var a = f.Human(new Vector3(1, 0, 0), "classd");
        var nested = f.Human(new Vector3(0, 0, 1), "scientist", parent: squad);
        var hidden = f.Human(new Vector3(-1, 0, 0), "vesk guard");
        hidden.SceneObject.SetActive(false);
        // This human's own object stays active; its parent is switched off, so the search has to
        // respect the state of the whole branch.
        var inactiveBranch = f.Scene.CreateObject("Off", f.Enemies);
        f.Human(new Vector3(0, 0, -1), parent: inactiveBranch);
        inactiveBranch.SetActive(false);
        var outside = f.Scene.CreateObject("classd outside");
        // Standing exactly on the player it is at distance 0, so nothing but its place outside
        // "Enemies" can keep it out of the result.
        outside.Transform.Position = f.Player.Transform.Position;
        outside.AddComponent(new NavigationAgent());
        var b = f.Human(new Vector3(0.5f, 0, 0));

        var reach = f.Player.HumansInReach().Select(agent => agent.SceneObject).ToList();
        // Hierarchy order: the squad was created before the others, so its human comes first.
        Assert.Equal(new[] { nested.SceneObject, a.SceneObject, b.SceneObject }, reach);
        // CombatFixture.Human disables the agents, so finding them here proves that the search
        // goes by active objects and ignores the component's own switch.
        Assert.All(reach, o => Assert.False(o.GetComponent<NavigationAgent>()!.Enabled));
    }

    // ---------------------------------------------------------------- turn and strike

    [Fact]
    public void Turn_and_attack_pressed_in_one_tick_turn_the_human_and_do_not_strike_it()
    {
        var f = new CombatFixture().Start();
        var human = f.Human(new Vector3(1, 0, 0));
        // Both requests are made before the frame runs, so one tick has to handle the two. The
        // turn goes first and makes the human an ally, which leaves the attack nobody to strike;
        // it still plays its swing.
        f.Player.TurnEnemies();
        f.Player.Attack();
        f.Host.Step();
        Assert.Equal([("turn", human)], f.Player.Calls);
        Assert.True(human.turned);
        Assert.Equal([f.SlashAir], f.Sounds());
        Assert.False(f.Player.TurnPressed);
        Assert.False(f.Player.AttackPressed);
        // Both clocks went back to 0 in this tick and were then advanced by one frame, so they
        // read one frame time and not 0.
        Assert.Equal(f.Dt, f.Player.timer, 5);
        Assert.Equal(f.Dt, f.Player.timer2, 5);
    }

    [Fact]
    public void An_attack_on_three_hostile_humans_strikes_each_once_with_one_swing_sound_first()
    {
        var f = new CombatFixture().Start();
        // The array is in order of creation, which is also the hierarchy order in which the
        // strikes are expected.
        var humans = new[] { f.Human(new Vector3(1, 0, 0)), f.Human(new Vector3(0, 0, 1), "scientist"), f.Human(new Vector3(-1, 0, 0), "vesk guard") };
        var ally = f.Human(new Vector3(0, 0, -1), turned: true);
        var corpse = f.Human(new Vector3(0.5f, 0, 0.5f), dead: true);
        f.Player.Attack();
        f.Host.Step();
        Assert.Equal(humans.Select(h => ("strike", h)), f.Player.Calls);
        // One swing comes first, then one hit sound per human struck. The ally and the corpse,
        // both well inside the reach, add neither a sound nor a call.
        Assert.Equal([f.SlashAir, f.SlashHit, f.SlashHit, f.SlashHit], f.Sounds());
        Assert.DoesNotContain(f.Player.Calls, c => c.Human == ally || c.Human == corpse);
    }

    public enum Company { Nobody, Corpse, Ally, Hostile }

    /// <summary>
    /// The two actions differ: a turn restarts its clock if there is somebody in reach, even a
    /// corpse or an ally, while an attack restarts it with nobody there. The turns column counts
    /// calls to TurnHuman, so a corpse counts as 1 although nothing comes of it.
    /// </summary>
    public static TheoryData<bool, Company, bool, int, int, bool> CooldownCases => new()
    {
        // turn (else attack), who stands in reach, cooldown restarted, turns, strikes, slashAir played
        { true, Company.Nobody, false, 0, 0, false },
        { true, Company.Corpse, true, 1, 0, false },   // the corpse's Turn does nothing, but the cooldown runs
        { true, Company.Ally, true, 1, 0, false },
        { true, Company.Hostile, true, 1, 0, false },
        { false, Company.Nobody, true, 0, 0, true },
        { false, Company.Corpse, true, 0, 0, true },
        { false, Company.Ally, true, 0, 0, true },
        { false, Company.Hostile, true, 0, 1, true },
    };

    [Theory]
    [InlineData(Company.Hostile, true)]
    [InlineData(Company.Nobody, false)]
    [InlineData(Company.Corpse, false)]
    [InlineData(Company.Ally, false)]
    public void Only_a_strike_that_lands_shakes_the_camera(Company company, bool shakes)
    {
        // Assigned inside the callback, which runs while the scene is being built, so it is null
        // until Start has returned.
        Turncoat.Engine.Cameras.FollowCamera? follow = null;
        var f = new CombatFixture(extra: scene =>
        {
            scene.CreateObject("Main Camera").AddComponent(new Turncoat.Engine.Rendering.Camera());
            follow = scene.CreateObject("Rig").AddComponent<Turncoat.Engine.Cameras.FollowCamera>();
            // The callback runs at the end of the scene's build, when "FpsPlayer" already exists,
            // so the lookup succeeds.
            follow.Target = scene.Find("FpsPlayer")!.Transform;
        });
        f.Start();
        f.Player.cfree = follow;
        if (company != Company.Nobody)
            f.Human(new Vector3(0, 0, 1.5f), dead: company == Company.Corpse, turned: company == Company.Ally);
        f.Player.Attack();
        // The second frame gives the camera rig a turn to work after the strike, whichever of the
        // two is updated first.
        f.Host.Step(2);
        Assert.Equal(shakes, follow!.ShakeOffset != Vector3.Zero);
    }

    [Theory]
    [MemberData(nameof(CooldownCases))]
    public void Which_actions_restart_their_cooldown(bool turn, Company company, bool restarted, int turns, int strikes, bool swing)
    {
        var f = new CombatFixture().Start();
        if (company != Company.Nobody)
            f.Human(new Vector3(0, 0, 1.5f), dead: company == Company.Corpse, turned: company == Company.Ally);
        // The old reading is needed for the cases without a restart, where the clock simply runs
        // on.
        float before = turn ? f.Player.timer : f.Player.timer2;
        if (turn) f.Player.TurnEnemies(); else f.Player.Attack();
        f.Host.Step();

        float clock = turn ? f.Player.timer : f.Player.timer2;
        // A restarted clock reads one frame, 0 + Dt; one left alone reads its earlier value plus
        // that frame.
        Assert.Equal(restarted ? f.Dt : before + f.Dt, clock, 4);
        Assert.Equal(turns, f.Player.Calls.Count(c => c.Action == "turn"));
        Assert.Equal(strikes, f.Player.Calls.Count(c => c.Action == "strike"));
        Assert.Equal(swing, f.Sounds().Contains(f.SlashAir));

        // The button says the same: still bright and pressable unless the cooldown restarted.
        var icon = turn ? f.TurnIcon : f.AttackIcon;
        // The button and the icon's alpha follow the clock: a restart makes the button unpressable
        // and dims the icon in the same frame.
        Assert.Equal(!restarted, f.ButtonOf(icon).Interactable);
        Assert.Equal(restarted ? SC_FPSController.CoolingIconAlpha : SC_FPSController.ReadyIconAlpha, f.IconImage(icon).Color.A, 5);
    }

    [Fact]
    public void A_turn_on_the_desktop_frees_the_cursor_even_with_nobody_in_reach_and_touch_mode_leaves_it()
    {
        var desktop = new CombatFixture().Start();
        // Establishes that the cursor was locked to begin with, so the Confined mode seen later is
        // the work of the turn.
        Assert.Equal(CursorMode.Locked, desktop.Host.Input.CursorMode);
        desktop.Player.TurnEnemies();
        desktop.Host.Step();
        Assert.Equal(CursorMode.Confined, desktop.Host.Input.CursorMode);
        Assert.True(desktop.Host.Input.CursorVisible);

        var touch = new CombatFixture(touch: true).Start();
        touch.Player.TurnEnemies();
        touch.Host.Step();
        Assert.Equal(CursorMode.None, touch.Host.Input.CursorMode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_button_press_waits_for_the_cooldown_and_a_key_press_does_not(bool turn)
    {
        var f = new CombatFixture().Start();
        var human = f.Human(new Vector3(1, 0, 0));
        Key key = turn ? Key.E : Key.F;
        // Press and Release step one frame each, so the action has already run when the calls are
        // counted.
        f.Press(key);
        f.Release(key);
        int first = f.Player.Calls.Count;
        Assert.Equal(1, first);
        // The recorder marked the human as an ally, so it is made hostile again by hand before the
        // next presses.
        if (turn) human.turned = false;   // hostile again, so a second turn would show

        // Pressed during the cooldown: the key is forgotten, the button is kept.
        f.Press(key);
        f.Release(key);
        float length = turn ? f.Player.turnTimer : f.Player.attackTimer;
        // Runs 0.1 s past the end of the cooldown. A key press that had been remembered would have
        // been carried out by then and would show as an extra call.
        f.Host.StepUntil(() => (turn ? f.Player.timer : f.Player.timer2) >= length + 0.1f, 2000);
        Assert.Equal(first, f.Player.Calls.Count);

        // Setting both clocks to 0 puts the actions back into cooldown, so the request made next
        // arrives too early.
        f.Player.timer = f.Player.timer2 = 0f;
        if (turn) f.Player.TurnEnemies(); else f.Player.Attack();
        f.Host.Step(10);
        Assert.Equal(first, f.Player.Calls.Count);
        // After ten frames the request is still pending and nothing has been called; the flag is
        // cleared once the action runs.
        Assert.True(turn ? f.Player.TurnPressed : f.Player.AttackPressed);
        Assert.True(f.Host.StepUntil(() => f.Player.Calls.Count > first, 2000));
        Assert.False(turn ? f.Player.TurnPressed : f.Player.AttackPressed);
        float clockAtRun = turn ? f.Player.timer : f.Player.timer2;
        // The waiting action ran in the frame that StepUntil stopped on, so the restarted clock
        // shows exactly one frame.
        Assert.Equal(f.Dt, clockAtRun, 4);
    }

    [Fact]
    public void The_fill_grows_over_the_cooldown_and_stays_full_once_past_it()
    {
        var f = new CombatFixture().Start();
        f.Player.Attack();
        f.Host.Step();
        // After one frame the fill is the elapsed share of the cooldown, Dt / attackTimer.
        Assert.Equal(f.Dt / f.Player.attackTimer, f.FillOf(f.AttackIcon).FillAmount, 4);
        Assert.False(f.ButtonOf(f.AttackIcon).Interactable);

        f.Host.StepUntil(() => f.Player.timer2 > f.Player.attackTimer, 1000);
        Assert.True(f.ButtonOf(f.AttackIcon).Interactable);
        // Thirty more frames carry the clock well past attackTimer, so a plain quotient would
        // exceed 1; the fill has to stop there.
        f.Host.Step(30);
        Assert.Equal(1f, f.FillOf(f.AttackIcon).FillAmount);
        Assert.Equal(SC_FPSController.ReadyIconAlpha, f.IconImage(f.AttackIcon).Color.A, 5);
        Assert.Equal(1f, f.FillOf(f.TurnIcon).FillAmount);   // 15 s since the last turn against 6
        Assert.Equal(1f, f.IconImage(f.AttackIcon).Color.R);
    }

    // ---------------------------------------------------------------- summoning

    private static CombatFixture WithTemplates()
    {
        // Returns a started scene with templates for the three kinds of human. They are assigned
        // after Start, because the player does not exist before the scene is built.
        var f = new CombatFixture();
        f.Prefs.SetInt(PrefKeys.SetDifficulty, 2);
        f.Start();
        ObjectTemplate Template(string name) => new(name, root =>
        {
            // The template is rotated by 1 radian on purpose: a summoned human with identity
            // rotation then shows that the summon sets the rotation itself.
            root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
            root.AddComponent(new NavigationAgent()).Enabled = false;
            // Agent and behaviour are disabled, so a summoned human stays where it was put and
            // changes only through the player's action.
            root.AddComponent(new EnemyScript()).Enabled = false;
        });
        f.Player.dClass = Template("classd");
        f.Player.scientist = Template("scientist");
        f.Player.guard = Template("vesk guard");
        return f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_summon_places_the_human_at_the_player_as_an_ally_only_when_turned(bool turned)
    {
        var f = WithTemplates();
        f.Player.SummonSCIENTIST(turned);
        var clone = Assert.Single(f.Enemies.Children);
        Assert.Contains("scientist", clone.Name);
        Assert.Equal(f.Player.Transform.Position, clone.Transform.Position);
        Assert.Equal(Quaternion.Identity, clone.Transform.Rotation);
        // The template leaves the layer at 0, and turning the human moves it to the allies' layer.
        // A hostile summon therefore keeps 0.
        Assert.Equal(turned ? GameLayers.Turned : 0, clone.Layer);
        var human = clone.GetComponent<EnemyScript>()!;
        // An allied summon goes through TurnHuman like a normal turn, so the recorder sees one
        // call; a hostile one leaves the list empty.
        Assert.Equal(turned ? [("turn", human)] : new List<(string, EnemyScript)>(), f.Player.Calls);
        Assert.Equal(0, f.Prefs.GetInt(PrefKeys.StorageSCIENTIST));
    }

    [Fact]
    public void The_six_summon_keys_place_allies_then_hostile_humans_in_a_fixed_order()
    {
        var f = WithTemplates();
        Key[] keys = [Key.L, Key.K, Key.J, Key.O, Key.I, Key.U];
        // All six keys go down in a single frame, so the order of the placed humans comes from the
        // controller's own checks and not from the timing of the presses.
        f.Host.Step(i => { foreach (var k in keys) i.SetKey(k, true); });
        var placed = f.Enemies.Children.Select(c => (c.Name.Replace("(Clone)", ""), c.Layer == GameLayers.Turned)).ToList();
        Assert.Equal(new[]
        {
            ("classd", true), ("scientist", true), ("vesk guard", true),
            ("classd", false), ("scientist", false), ("vesk guard", false),
        }, placed);

        // Held keys summon nothing more; each new press summons again.
        f.Host.Step(5);
        Assert.Equal(6, f.Enemies.ChildCount);
        // The keys must be released first, since a summon needs a fresh press; J alone then adds
        // exactly one human, the seventh.
        f.Host.Step(i => { foreach (var k in keys) i.SetKey(k, false); });
        f.Press(Key.J);
        Assert.Equal(7, f.Enemies.ChildCount);
    }
}
