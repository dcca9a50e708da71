/*
 * Starts small levels and checks what the tracker counts, shows, pays out and stores. Each test
 * builds its level through Level, gets the tracker from the fixture, changes some state such as a
 * human's dead flag, then either calls the tracker directly or lets the host step frames so that
 * the tracker acts on its own clock. Results are read from the tracker's fields, its UI texts and
 * the preferences, which should agree with each other. Most counts work per kind, in the order
 * D-class, scientist, guard, and the arrays and XP ids use the same order.
 */
using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Tests.Level;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Tracking;

public class TrackerTests
{
    /// <summary>An ordinary level with only the authored humans a test gives (nothing generated).</summary>
    private static FlowFixture Level(Action<FlowFixture> author, Action<FlowFixture>? prefs = null, bool stage = false, bool withController = false)
    {
        // Size 0 and null prefabs leave the generator no human to place, so the expected counts
        // depend on the authored ones alone.
        var f = new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; }, author: author, withController: withController);
        // Preferences are written before Start because the tracker takes its stored numbers, level
        // and display settings from them as the level starts.
        prefs?.Invoke(f);
        return f.Start(stage);
    }

    /// <summary>
    /// Kept as a method group so that it can also be handed to Select.
    /// </summary>
    private static string Text(Turncoat.Engine.Scenes.SceneObject? o) => HumanFixture.Text(o);

    [Fact]
    public void The_count_tells_kinds_by_name_and_state_and_closes_up_cleared_lines()
    {
        var f = Level(x =>
        {
            // The suffix a clone carries must not stop the name from matching, so this one and the
            // next make two scientists.
            HumanFixture.Add(x.Enemies, "scientist(Clone)");
            HumanFixture.Add(x.Enemies, "scientist b");
            HumanFixture.Add(x.Enemies, "classd a", turned: true);
            HumanFixture.Add(x.Enemies, "classd b", turned: true);
            HumanFixture.Add(x.Enemies, "classd c", turned: true);
            // The dead count on neither side: this one would otherwise be a hostile, the next an
            // allied guard.
            HumanFixture.Add(x.Enemies, "classd dead", dead: true);
            HumanFixture.Add(x.Enemies, "vesk guard dead ally", turned: true, dead: true);
            // Names are matched with their case, so this human belongs to no kind, just like the
            // stranger below.
            HumanFixture.Add(x.Enemies, "Classd wrong case");
            HumanFixture.Add(x.Enemies, "stranger");
            // An inactive object is left out even though its name and state would make it a
            // hostile guard.
            HumanFixture.Add(x.Enemies, "vesk guard switched off").SceneObject.SetActive(false);
        }, p => { p.Set(PrefKeys.StorageDCLASS, 3); p.Set(PrefKeys.StorageGUARD, 12); });
        var t = f.Tracker;

        // Hostiles go into the list, turned humans into the separate Count fields: three classd
        // are allies, so the hostile D-class count is 0.
        Assert.Equal([0, 2, 0], t.enemyCountList);
        Assert.Equal((3, 0, 0), (t.CountDClass, t.CountScientist, t.CountGuard));
        Assert.Equal(["D-CLASS: 0", "SCIENTISTS: 2", "SITE GUARDS: 0"], t.enemyTextList.Select(Text));
        // A line is shown only while its count is above zero.
        Assert.Equal([false, true, false], t.enemyTextList.Select(l => l.ActiveSelf));
        // The D-CLASS line's parent closes up; the scientists' stays; the guards' line is last and stays put.
        Assert.Equal(new Vector3(0, 150, 0), f.LineParents[0].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, f.LineParents[1].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, f.LineParents[2].Transform.LocalPosition);
        Assert.Equal((true, false, false), (t.NpcCountDClass!.ActiveSelf, t.NpcCountScientist!.ActiveSelf, t.NpcCountGuard!.ActiveSelf));
        Assert.Equal(("3", "0", "0"), (Text(t.NpcCountDClass), Text(t.NpcCountScientist), Text(t.NpcCountGuard)));
        // Store labels come from the preferences, not from the humans in the level; the scientist
        // key was not set and reads as 0.
        Assert.Equal(("X3", "X0", "X12"), (Text(t.NpcStorageDClass), Text(t.NpcStorageScientist), Text(t.NpcStorageGuard)));
        // Two scientists still live, so the level is not won.
        Assert.False(t.LoadedPanel);
    }

    /// <summary>The count runs every second and at every death and turn: once its texts are shown it allocates nothing.</summary>
    [Fact]
    public void A_count_over_a_crowd_allocates_nothing()
    {
        string[] names = [HumanFixture.DClass, HumanFixture.Scientist, HumanFixture.Guard, "stranger"];
        var f = Level(x =>
        {
            // Forty humans give ten of each name, and i % 5 turns eight of them, two of each name.
            // Each kind therefore has eight hostiles and two allies, and both sides of the count
            // are exercised.
            for (int i = 0; i < 40; i++) HumanFixture.Add(x.Enemies, names[i % names.Length] + " " + i, turned: i % 5 == 0);
        });
        var t = f.Tracker;
        // The first calls may build texts and do other one-time work, so they run before anything
        // is measured.
        for (int i = 0; i < 5; i++) t.UpdateEnemyTexts();
        // The least of three bursts: a burst that shares the thread with the runtime's own work may see its bytes.
        long least = long.MaxValue;
        for (int burst = 0; burst < 3; burst++)
        {
            // The runtime's figure is a running total for this thread, so only the difference over
            // a burst means anything.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) t.UpdateEnemyTexts();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // A burst is fifty counts, so even one allocation in fifty fails the test if it happens in
        // every burst.
        Assert.Equal(0, least);
    }

    /// <summary>Counted again every second, unchanged counts keep their texts; a change, or a text set by someone else, is shown.</summary>
    [Fact]
    public void A_count_shown_again_keeps_its_text_and_a_change_is_shown()
    {
        var f = Level(x =>
        {
            HumanFixture.Add(x.Enemies, "scientist a");
            HumanFixture.Add(x.Enemies, "scientist b");
        }, p => p.Set(PrefKeys.StorageGUARD, 2));
        var t = f.Tracker;
        var line = t.enemyTextList[1].GetComponent<UiText>()!;
        var storage = t.NpcStorageGuard!.GetComponent<UiText>()!;
        var (lineText, storageText) = (line.Text, storage.Text);
        Assert.Equal(("SCIENTISTS: 2", "X2"), (lineText, storageText));

        t.UpdateEnemyTexts();
        // Same compares references: an equal but newly built string would fail here.
        Assert.Same(lineText, line.Text);
        Assert.Same(storageText, storage.Text);

        // Child 0 is the first human added, "scientist a", so the hostile count drops from 2 to 1.
        f.Enemies.GetChild(0).GetComponent<EnemyScript>()!.dead = true;
        // The stored number stays 2 while its label is overwritten. A tracker that compared
        // numbers only would leave this text on screen, so it has to look at what the label really
        // shows.
        storage.Text = "something else";
        t.UpdateEnemyTexts();
        Assert.Equal(("SCIENTISTS: 1", "X2"), (line.Text, storage.Text));
    }

    [Fact]
    public void A_cleared_line_parent_laid_out_by_a_rect_moves_on_screen_too()
    {
        var f = Level(x =>
        {
            // The odd starting position shows that closing up sets the rect to (0, 150) outright
            // and does not add to where it was. The living guard leaves the D-class line cleared
            // without winning the level.
            x.LineParents[0].AddComponent(new UiRect { Position = new Vector2(40, -20) });
            HumanFixture.Add(x.Enemies, "vesk guard");
        });
        Assert.Equal(new Vector2(0, 150), f.LineParents[0].GetComponent<UiRect>()!.Position);
    }

    [Fact]
    public void The_death_that_clears_the_level_is_still_counted_hostile_and_the_next_count_wins_once()
    {
        EnemyScript last = null!;
        var f = Level(x => last = HumanFixture.Add(x.Enemies, "vesk guard(Clone)"), p => p.Set(PrefKeys.Level, 2));
        var t = f.Tracker;
        // What a death does: count first, then mark the human dead.
        t.UpdateEnemyTexts();
        // Marked after the count, so the line below still reads 1 and no win has been seen yet.
        last.dead = true;
        Assert.Equal("SITE GUARDS: 1", Text(t.enemyTextList[2]));
        Assert.False(t.LoadedPanel);

        // From here no count is called by hand: the win must come from the tracker's own count
        // during four quarter-second frames.
        f.Host.FrameTime = 0.25f;
        f.Host.Step(4);
        Assert.True(t.LoadedPanel);
        Assert.Equal("SITE GUARDS: 0", Text(t.enemyTextList[2]));
        // Three more seconds bring further counts that also find no hostiles. The level must go
        // from 2 to 3 only; a win taken twice would store 4.
        f.Host.Step(12);
        Assert.Equal(3, f.Get(PrefKeys.Level));
    }

    /// <summary>
    /// A plain level adds the living allies to the store, 2 + 3 = 5. With stage set the stored 2
    /// are not added and the 3 survivors alone are written.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3, 5)]
    [InlineData(true, 2, 3, 3)]
    [InlineData(false, 0, 0, 0)]
    public void A_win_stores_the_living_allies(bool stage, int stored, int living, int expected)
    {
        EnemyScript hostile = null!;
        var f = Level(x =>
        {
            hostile = HumanFixture.Add(x.Enemies, "scientist");
            for (int i = 0; i < living; i++) HumanFixture.Add(x.Enemies, "classd", turned: true);
            // A dead ally is not stored, which is why the guard store is expected to be 0 in every
            // row.
            HumanFixture.Add(x.Enemies, "vesk guard dead ally", turned: true, dead: true);
        }, p => p.Set(PrefKeys.StorageDCLASS, stored), stage);
        if (!stage) Assert.Equal(stored, f.Tracker.StorageDClass);
        // Killing the one hostile and counting by hand wins at once, with no frame stepped.
        hostile.dead = true;
        f.Tracker.UpdateEnemyTexts();
        Assert.True(f.Tracker.LoadedPanel);
        Assert.Equal((expected, 0, 0), (f.Get(PrefKeys.StorageDCLASS), f.Get(PrefKeys.StorageSCIENTIST), f.Get(PrefKeys.StorageGUARD)));
    }

    /// <summary>
    /// Seconds are rounded with halves going to the even number and padded to two digits: 65.5
    /// gives 1:06, while 62.5 gives 1:02 and not 1:03.
    /// </summary>
    [Theory]
    [InlineData(65.5f, "Time: 1:06")]
    [InlineData(62.5f, "Time: 1:02")]
    public void The_win_panel_shows_the_time_and_the_xp_earned_and_frees_the_cursor(float seconds, string time)
    {
        EnemyScript hostile = null!;
        // The 40 XP saved earlier must not show on the panel, which reports the 25 gained in this
        // level and not the total of 65. The controller is there because the cursor is expected to
        // start locked.
        var f = Level(x => hostile = HumanFixture.Add(x.Enemies, "classd"), p => p.Set(PrefKeys.XP, 40), withController: true);
        Assert.Equal(CursorMode.Locked, f.Host.Input.CursorMode);
        f.Tracker.AddXp(25, 0);
        // Set directly, and no frame runs before the win, so the clock cannot move past the given
        // value.
        f.Tracker.TotalTimer = seconds;
        hostile.dead = true;
        f.Tracker.UpdateEnemyTexts();
        Assert.Equal(time, Text(f.Tracker.TimeObject));
        Assert.Equal("Earned XP: 25", Text(f.Tracker.xpEarnedObject));
        Assert.True(f.Tracker.nextPanel!.ActiveSelf);
        Assert.Equal((CursorMode.Confined, true), (f.Host.Input.CursorMode, f.Host.Input.CursorVisible));
        // The level was recorded through the generator.
        Assert.Equal(1, f.Get(PrefKeys.Level));
    }

    /// <summary>
    /// The gains fit a base per kind times the stage plus one: a guard gives 20 x 1 = 20 and at
    /// stage 3 20 x 4 = 80, a D-class 10 x 3 = 30, a scientist 15 x 2 = 30. An id outside 0 to 2
    /// gains nothing and names no kind, but still makes a label.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 20, "+20 XP - SITE GUARD")]
    [InlineData(2, 3, 80, "+80 XP - SITE GUARD")]
    [InlineData(0, 2, 30, "+30 XP - D-CLASS")]
    [InlineData(1, 1, 30, "+30 XP - SCIENTIST")]
    [InlineData(7, 2, 0, "+0 XP - ")]
    [InlineData(-1, 0, 0, "+0 XP - ")]
    public void Xp_for_a_kill_grows_with_the_stage_and_names_the_kind(int id, int stage, int gain, string label)
    {
        var f = Level(x => HumanFixture.Add(x.Enemies, "classd"), p => { p.Set(PrefKeys.XP, 100); p.Set(PrefKeys.Stage, stage); });
        var t = f.Tracker;
        // An amount of 0 asks the tracker to work out the gain from the kind and the stage.
        t.AddXp(0, id);
        Assert.Equal(100 + gain, f.Get(PrefKeys.XP));
        // The preference, the field and the counter text must all hold the new total within the
        // same call.
        Assert.Equal(100 + gain, t.xpCount);
        Assert.Equal((100 + gain) + " XP", Text(t.xpCounter));
        var clone = Assert.Single(t.xpSpot!.Children);
        Assert.Equal(Vector3.Zero, clone.Transform.LocalPosition);
        Assert.Equal(label, clone.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_given_amount_is_added_as_it_is()
    {
        // At stage 3 a worked-out scientist gain would be 15 x 4 = 60, so the 45 below shows that
        // a given amount is not scaled; the id then only picks the name.
        var f = Level(x => HumanFixture.Add(x.Enemies, "classd"), p => p.Set(PrefKeys.Stage, 3));
        f.Tracker.AddXp(45, 1);
        Assert.Equal(45, f.Get(PrefKeys.XP));
        Assert.Equal("+45 XP - SCIENTIST", f.Tracker.xpSpot!.GetChild(0).GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_floating_label_rises_and_fades_to_white()
    {
        var f = Level(x => HumanFixture.Add(x.Enemies, "classd"));
        f.Tracker.AddXp(0, 0);
        var label = f.Tracker.xpSpot!.GetChild(0);
        // X and Z are set off zero to show that the label pulls itself back to the spot's axis
        // while keeping its own height.
        label.Transform.LocalPosition = new Vector3(30f, 10f, 2f);
        var script = label.GetComponent<XpShowScript>()!;
        float dt = f.Host.FrameTime;
        f.Host.Step();
        // The speed differs from label to label, so the expected rise and fade below are worked
        // out from the one this label got.
        Assert.InRange(script.speed, 0.75f, 1.25f);
        Assert.Equal(0f, label.Transform.LocalPosition.X);
        Assert.Equal(0f, label.Transform.LocalPosition.Z);
        Assert.Equal(10f + script.speed * 75f * dt, label.Transform.LocalPosition.Y, 4);
        var c = label.GetComponent<UiText>()!.Color;
        Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B));
        Assert.Equal(1f - script.speed * 0.15f * dt, c.A, 5);
    }

    /// <summary>
    /// The fade is speed x 0.15 a second, so the slowest label lasts 1 / 0.1125 = 8.9 s and the
    /// fastest 1 / 0.1875 = 5.3 s.
    /// </summary>
    [Theory]
    [InlineData(0.75f)]
    [InlineData(1.25f)]
    public void A_label_is_gone_between_5_3_and_8_9_seconds(float speed)
    {
        var f = Level(x => HumanFixture.Add(x.Enemies, "classd"));
        f.Tracker.AddXp(0, 0);
        var label = f.Tracker.xpSpot!.GetChild(0);
        // One frame runs first, so that the label has set itself up before its speed is replaced;
        // the colour is then reset to undo that frame's fade.
        f.Host.Step();
        label.GetComponent<XpShowScript>()!.speed = speed;
        label.GetComponent<UiText>()!.Color = Color.White;
        f.Host.FrameTime = 0.05f;
        float life = 1f / (speed * 0.15f);
        // Stops just short of the end: at speed 0.75 life is 8.89 s or 177 whole frames, so 175
        // run here and the four below make 179. The margin absorbs rounding summed over many
        // frames.
        f.Host.Step((int)(life / 0.05f) - 2);
        Assert.True(label.GetComponent<UiText>()!.Color.A > 0f);
        f.Host.Step(4);
        Assert.True(label.GetComponent<UiText>()!.Color.A <= 0f);
    }

    /// <summary>
    /// Taking from an empty store leaves 0 and never goes below it.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "X1")]
    [InlineData(1, 0, "X0")]
    [InlineData(0, 0, "X0")]
    public void A_summon_button_takes_one_from_store_at_once(int stored, int left, string label)
    {
        var f = Level(x => HumanFixture.Add(x.Enemies, "vesk guard"), p =>
        {
            p.Set(PrefKeys.StorageDCLASS, stored);
            p.Set(PrefKeys.StorageSCIENTIST, stored);
            p.Set(PrefKeys.StorageGUARD, stored);
        }, withController: true);
        var t = f.Tracker;
        t.SpawnDClass();
        // No frame is stepped between the call and the check, so preference and label must change
        // inside the call.
        Assert.Equal((left, label), (f.Get(PrefKeys.StorageDCLASS), Text(t.NpcStorageDClass)));
        t.SpawnScientist();
        Assert.Equal((left, label), (f.Get(PrefKeys.StorageSCIENTIST), Text(t.NpcStorageScientist)));
        t.SpawnGuard();
        Assert.Equal((left, label), (f.Get(PrefKeys.StorageGUARD), Text(t.NpcStorageGuard)));
        Assert.Equal((left, left, left), (t.StorageDClass, t.StorageScientist, t.StorageGuard));
    }

    /// <summary>
    /// Only 0 hides a part; other values, such as 2 and 5 in the last row, show it.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, false, true, true)]
    [InlineData(1, 0, 1, true, false, true)]
    [InlineData(1, 1, 0, true, true, false)]
    [InlineData(2, 5, 1, true, true, true)]
    public void The_display_settings_hide_the_health_bar_panel_and_xp_display(int health, int panel, int xp, bool hpOn, bool panelOn, bool xpOn)
    {
        var f = Level(x => HumanFixture.Add(x.Enemies, "classd"), p =>
        {
            p.Set(PrefKeys.ShowHealth, health);
            p.Set(PrefKeys.ShowEnemyPanel, panel);
            p.Set(PrefKeys.ShowXPstuff, xp);
            p.Prefs.SetFloat(PrefKeys.SettingVolume, 0.4f);
        });
        var t = f.Tracker;
        Assert.Equal((hpOn, panelOn, xpOn), (t.hpBar!.ActiveSelf, t.plrPanel!.ActiveSelf, t.xpStuff!.ActiveSelf));
        // The saved volume must have reached the audio engine by the time the level has started.
        Assert.Equal(0.4f, f.Host.Engine.Audio.MasterVolume);
        // Hidden or not, XP is still gained and labelled.
        t.AddXp(0, 0);
        Assert.Single(t.xpSpot!.Children);
    }

    [Fact]
    public void The_tracker_counts_a_little_more_than_once_a_second_and_keeps_its_clock_running()
    {
        EnemyScript hostile = null!;
        var f = Level(x => hostile = HumanFixture.Add(x.Enemies, "classd"));
        var t = f.Tracker;
        // A corpse as death leaves it: its collider off, so the culling pass never wakes its behaviour.
        hostile.dead = true;
        hostile.SceneObject.GetComponent<Turncoat.Engine.Physics.BoxCollider>()!.Enabled = false;
        // Starts the count's interval from a known point. A quarter is exact in floating point, so
        // four frames add up to exactly 1, which must not yet trigger a count.
        t.timer = 0f;
        f.Host.FrameTime = 0.25f;
        f.Host.Step(4); // exactly a second: not yet more than one
        Assert.False(t.LoadedPanel);
        f.Host.Step();
        Assert.True(t.LoadedPanel);
        // The level is already won here, yet TotalTimer must still gain the full second of the
        // next four frames.
        float before = t.TotalTimer;
        f.Host.Step(4);
        Assert.Equal(before + 1f, t.TotalTimer, 4);
    }
}
