/*
 * Exercises the fighting side of EnemyScript in a headless scene: punches, gun bursts, damage,
 * death, changing sides and the health bar. A test builds an NpcFixture, places a player or
 * humans, and normally steps one frame before it starts a routine or calls a method such as Damage
 * or Turn directly. It then runs enough frames for delayed effects to arrive and reads hp, the
 * sounding voices, the spawned objects and the calls recorded by the tracker. Gunner and Bullets
 * serve the shooting tests: the first sets up a guard with a muzzle, the second collects what it
 * fired.
 */
using System.Numerics;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tests.Npc;

public class EnemyCombatTests
{
    /// <summary>
    /// The player starts 1.5 units away, inside the attackRange of 2, and moves to 5 or sees the
    /// attacker turn after the routine has started. The hit must therefore be decided when the
    /// swing ends, from the state at that moment.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]  // the player stepped out of reach during the swing
    [InlineData(false, true, false)]  // the attacker turned during the swing
    public void A_punch_at_the_player_lands_only_if_still_in_reach_and_still_hostile(bool moveAway, bool turn, bool lands)
    {
        var f = new NpcFixture();
        f.Floor();
        var player = f.AddPlayer(new Vector3(0, 0, 1.5f));
        // An attackTimer of -100 against a cooldown of 1 s keeps the human from starting an attack
        // of its own beside the routine under test.
        var e = f.AddHuman("classd", new Vector3(0, 0, 0), tune: h => h.attackTimer = -100f);
        f.Host.Step(1);
        // The baseline is read after the first step, so whatever start-up does to the player's hp
        // is already included.
        float before = player.hp;
        e.StartRoutine(e.PunchPlayer());
        if (moveAway) f.MovePlayer(new Vector3(0, 0, 5f));
        if (turn) e.Turn();
        f.Run(0.25f);
        Assert.Equal(lands ? 1 : 0, f.Playing(f.Hit));
        // The bound leaves a margin of under one point: with dmg 10 and 100 hp before, a landed
        // punch must leave less than 91, while an unhurt player at 100 fails the comparison.
        Assert.Equal(lands, player.hp < before - e.dmg + 1f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_hostile_punch_at_an_ally_misses_once_the_attacker_has_turned(bool turnDuringSwing, bool lands)
    {
        var f = new NpcFixture();
        var ally = f.AddHuman("scientist", new Vector3(0, 0, 1f), turned: true, tune: h => h.attackTimer = -100f);
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.attackTimer = -100f);
        f.Host.Step(1);
        // The punch takes its victim from cur, so the test points it at the ally by hand before
        // starting the routine.
        e.cur = ally.Transform;
        e.StartRoutine(e.PunchTurnedNpc());
        if (turnDuringSwing) e.Turn();
        f.Run(0.25f);
        // The ally begins at full health, so maxHp doubles as the value before the punch: 100 - 10
        // = 90 if it lands, 100 if it misses.
        Assert.Equal(lands ? ally.maxHp - e.dmg : ally.maxHp, ally.hp);
        Assert.Equal(lands ? 1 : 0, f.Playing(f.Hit));
    }

    [Fact]
    public void An_allys_punch_does_not_look_at_its_side_but_misses_out_of_reach()
    {
        var f = new NpcFixture();
        var target = f.AddHuman("classd", new Vector3(0, 0, 1f), tune: h => h.attackTimer = -100f);
        var far = f.AddHuman("classd", new Vector3(30, 0, 0), tune: h => h.attackTimer = -100f);
        var ally = f.AddHuman("scientist", Vector3.Zero, turned: true, tune: h => h.attackTimer = -100f);
        f.Host.Step(1);
        ally.cur = target.Transform;
        ally.StartRoutine(ally.PunchNonTurnedNpc());
        f.Run(0.25f);
        Assert.Equal(target.maxHp - ally.dmg, target.hp);

        // The second punch changes nothing but the victim. This one stands 30 units off against an
        // attackRange of 2, so it must keep its full hp although the first target was hit by the
        // same attacker.
        ally.cur = far.Transform;
        ally.StartRoutine(ally.PunchNonTurnedNpc());
        f.Run(0.25f);
        Assert.Equal(far.maxHp, far.hp);
    }

    /// <summary>
    /// Builds a guard at the origin with the player 20 units ahead and a muzzle at (0,
    /// muzzleHeight, 0.5). The player has no controller here, so f.Player is null and tests move it
    /// through MovePlayer. One frame has already run when the tuple is returned.
    /// </summary>
    private static (NpcFixture F, EnemyScript Guard, SceneObject Muzzle) Gunner(float muzzleHeight = 1.5f)
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 20), controller: false);
        // Without sphere and body the bullets have nothing for physics to collide, so a burst can
        // be counted and its directions measured undisturbed.
        var template = f.BulletTemplate(collider: false);
        var guard = f.AddHuman("vesk guard", Vector3.Zero, tune: h => { h.isGuard = true; h.bullet = template; h.attackTimer = -100f; });
        var muzzle = f.Scene.CreateObject("Shoot Point", guard.SceneObject);
        muzzle.Transform.LocalPosition = new Vector3(0, muzzleHeight, 0.5f);
        var light = muzzle.AddComponent(new Light { Enabled = false });
        guard.ShootPoint = muzzle;
        f.Host.Step(1);
        return (f, guard, muzzle);
    }

    /// <summary>
    /// Keeps the order of the scene hierarchy, which the mid-burst test relies on as the order of
    /// firing. The component check drops objects that merely have a matching name.
    /// </summary>
    private static List<BulletScript> Bullets(NpcFixture f) =>
        [.. f.Named("bullet").Select(o => o.GetComponent<BulletScript>()!).Where(b => b is not null)];

    [Fact]
    public void A_burst_fires_three_bullets_with_the_muzzle_light_flashing_and_the_shot_sound()
    {
        var (f, guard, muzzle) = Gunner();
        guard.shootingAtPlayer = true;
        guard.StartRoutine(guard.ShootGun());
        // Starting the routine must not fire on the spot; the first bullet comes with a later
        // frame.
        Assert.Empty(Bullets(f));
        bool litSeen = false;
        // The flash is short, so the light is sampled after every frame and the samples are
        // combined. Looking once at the end would find it off again, as the later assertion
        // demands. Twelve frames are 0.2 s, enough for the whole burst.
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step(1);
            litSeen |= muzzle.GetComponent<Light>()!.Enabled;
        }
        Assert.Equal(3, Bullets(f).Count);
        Assert.True(litSeen);
        Assert.False(muzzle.GetComponent<Light>()!.Enabled);
        Assert.Equal(3, f.Playing(f.Shot));
        Assert.All(Bullets(f), b => Assert.Equal(guard.dmg, b.dmg));
    }

    [Fact]
    public void A_guard_that_turns_mid_burst_fires_the_rest_as_allied_bullets()
    {
        var (f, guard, _) = Gunner();
        guard.StartRoutine(guard.ShootGun());
        // Stopping at the first bullet puts the turn between shots one and two. The limit of 30
        // frames makes a guard that never fires fail the test instead of hanging it.
        Assert.True(f.Host.StepUntil(() => Bullets(f).Count == 1, 30));
        guard.Turn();
        f.Run(0.2f);
        var bullets = Bullets(f);
        Assert.Equal(3, bullets.Count);
        // The side is read per shot: the bullet already out stays hostile, and the two fired after
        // the turn are allied.
        Assert.Equal([false, true, true], bullets.Select(b => b.turned));
    }

    [Fact]
    public void The_burst_aims_at_where_the_target_stood_at_its_start_at_the_fixed_height()
    {
        var (f, guard, muzzle) = Gunner();
        guard.shootingAtPlayer = true;
        guard.StartRoutine(guard.ShootGun());
        f.MovePlayer(new Vector3(15, 0, 0)); // the player runs off at once
        f.Run(0.2f);
        // X and Z are the player's place when the burst began, not the (15, 0, 0) it ran to. Y is
        // the fixed aim height of 2.5, although the player stands at 0.
        var aim = new Vector3(0, 2.5f, 20);
        foreach (var b in Bullets(f))
        {
            // Bullets are not in flight yet when checked the first time, so measure from the muzzle.
            var want = Vector3.Normalize(aim - muzzle.Transform.Position);
            // A dot product above 0.999 allows about 2.5 degrees between the directions, which
            // leaves room for the guard's small spread of 0.01.
            Assert.True(Vector3.Dot(b.Transform.Forward, want) > 0.999f, $"bullet heads {b.Transform.Forward}");
        }
    }

    [Fact]
    public void A_muzzle_whose_local_pitch_reads_100_or_more_fires_along_its_own_forward_axis()
    {
        // Aiming down at the target from high up makes the muzzle face up and away: pitch in 270..360.
        var (f, guard, muzzle) = Gunner(muzzleHeight: 8f);
        // The muzzle height selects the case: 8 lies above the aim height of 2.5 and 1 below it.
        // The two heights give pitches on opposite sides of 100, and so opposite signs of the
        // forward axis for the bullet.
        guard.StartRoutine(guard.ShootGun());
        // 0.03 s rounds up to two frames, long enough for the first bullet and too short for the
        // second, so Assert.Single holds.
        f.Run(0.03f);
        var b = Assert.Single(Bullets(f));
        Assert.True(muzzle.Transform.LocalEulerAngles.X >= 100f);
        Assert.True(Vector3.Dot(b.Transform.Forward, muzzle.Transform.Forward) > 0.999f);

        // From below the aim height the muzzle faces down and away (pitch under 100): bullets leave reversed.
        var (f2, guard2, muzzle2) = Gunner(muzzleHeight: 1f);
        guard2.StartRoutine(guard2.ShootGun());
        f2.Run(0.03f);
        var b2 = Assert.Single(Bullets(f2));
        Assert.True(muzzle2.Transform.LocalEulerAngles.X < 100f);
        Assert.True(Vector3.Dot(b2.Transform.Forward, -muzzle2.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Spread_accumulates_over_the_burst_without_aiming_again()
    {
        var (f, guard, muzzle) = Gunner();
        // A spread of 5 instead of the fixture's 0.01 makes the change between shots visible.
        // Neighbouring bullets are compared, because every shot has to alter the direction again.
        guard.accuracy = 5f;
        guard.StartRoutine(guard.ShootGun());
        f.Run(0.2f);
        var dirs = Bullets(f).Select(b => b.Transform.Forward).ToList();
        Assert.Equal(3, dirs.Count);
        Assert.NotEqual(dirs[0], dirs[1]);
        Assert.NotEqual(dirs[1], dirs[2]);
    }

    // ---------------------------------------------------------------- health

    [Fact]
    public void Health_exactly_zero_kills_and_a_hostile_death_gives_xp_once_with_a_recount_first()
    {
        var f = new NpcFixture();
        // With 30 hp, a hit of 29 leaves 1 and the human lives; one more point reaches exactly 0,
        // which must already count as death.
        var e = f.AddHuman("scientist(Clone)", new Vector3(40, 0, 0), tune: h => h.hp = 30);
        // The tracker notes the watched human's dead and turned flags at each recount, which is
        // how the test can tell that the recount ran before the flags changed.
        f.Tracker.Watched = e;
        f.Host.Step(1);
        e.Damage(29);
        Assert.False(e.dead);
        e.Damage(1);
        Assert.True(e.dead);
        Assert.Equal(0, e.hp);
        Assert.Equal([(0, 1)], f.Tracker.XpCalls);
        Assert.Equal([(false, false)], f.Tracker.Recounts); // the recount still saw it living
        Assert.Equal(GameLayers.Dead, e.SceneObject.Layer);
        Assert.False(e.anim!.Enabled);
        Assert.All(e.SceneObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        // Child 1 is "Bones" and its child 0 the "Hips", by the order in which the fixture creates
        // them. The ragdoll takes over here: the human's own colliders go off while the bone's
        // collider and free body come on.
        var bone = e.SceneObject.GetChild(1).GetChild(0);
        Assert.False(bone.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(bone.GetComponent<Collider>()!.Enabled);
        Assert.False(e.hpBar!.GetChild(0).ActiveSelf);
        Assert.False(e.hpBar.GetChild(1).ActiveSelf);

        // A second death (a hit on the corpse) repeats the ragdoll but no award and no recount.
        e.Damage(5);
        Assert.Equal(-5, e.hp);
        Assert.Single(f.Tracker.XpCalls);
        Assert.Single(f.Tracker.Recounts);
        Assert.False(e.hpBar.GetChild(1).ActiveSelf); // the redraw does not bring the images back
    }

    [Fact]
    public void An_allys_death_gives_no_xp_but_a_recount()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", new Vector3(40, 0, 0), turned: true);
        f.Host.Step(1);
        // Overkill in one blow takes hp to -50, so death has to be tested as zero or below. The
        // human is an ally, hence no XP.
        e.Damage(e.hp + 50);
        Assert.True(e.dead);
        Assert.Empty(f.Tracker.XpCalls);
        Assert.Single(f.Tracker.Recounts);
    }

    [Fact]
    public void A_corpse_loses_its_bones_after_3_s_and_its_agent_animation_and_behaviour_after_5_s()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", Vector3.Zero); // at the first stuck check's remembered place
        // AddHuman creates no agent, so one is attached by hand to let its removal be observed.
        e.agent = e.SceneObject.AddComponent(new Engine.Navigation.NavigationAgent());
        f.Host.Step(1);
        e.Die();
        // The checks fall at about 2.9, 3.1 and 5.1 s after death and so bracket the two limits of
        // 3 and 5 s.
        f.Run(2.9f);
        Assert.True(e.SceneObject.GetChild(1).ActiveSelf);
        f.Run(0.2f);
        Assert.False(e.SceneObject.GetChild(1).ActiveSelf);
        Assert.True(e.agent.Enabled); // the stuck check switched the dead human's agent on again
        Assert.False(e.IsDestroyed);
        f.Run(2.0f);
        Assert.True(e.IsDestroyed);
        Assert.True(e.agent.IsDestroyed);
        Assert.True(e.anim!.IsDestroyed);
        Assert.True(e.SceneObject.Exists);
    }

    [Fact]
    public void Hits_spawn_a_raised_splatter_that_goes_after_a_moment()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", new Vector3(40, 0, 0), tune: h => h.dieSplatter = new ObjectTemplate("splat", _ => { }));
        f.Host.Step(1);
        e.Damage(1);
        var splat = Assert.Single(f.Named("splat"));
        Assert.Equal(new Vector3(40, 1.5f, 0), splat.Transform.Position);
        // The splatter of the hit has to be gone before Die is called, or the last Assert.Single
        // would find two objects named "splat".
        f.Run(1.6f);
        Assert.Empty(f.Named("splat"));
        e.Die();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), Assert.Single(f.Named("splat")).Transform.LocalScale);
    }

    [Fact]
    public void Turning_switches_side_recounts_first_and_groans_on_a_temporary_emitter()
    {
        var f = new NpcFixture();
        // The walk point is set beforehand so that clearing it during the turn can be seen.
        var e = f.AddHuman("classd", new Vector3(40, 0, 0), tune: h => h.walkPointSet = true);
        f.Tracker.Watched = e;
        f.Host.Step(1);
        e.Turn();
        Assert.Equal([(false, false)], f.Tracker.Recounts);
        Assert.True(e.turned);
        Assert.True(e.anim!.GetBool("isTurned"));
        Assert.False(e.walkPointSet);
        Assert.Equal(GameLayers.Turned, e.SceneObject.Layer);
        Assert.True(e.cube!.ActiveSelf);
        // The groan is looked up by clip because it sounds on a source of its own, a child of the
        // human. Its half pitch and volume therefore leave the human's regular source alone.
        var voice = Assert.Single(f.Host.Engine.Audio.Voices, v => v.Clip == f.Grunt);
        Assert.NotSame(e.auds, voice.Source);
        Assert.Equal(0.5f, voice.Source!.Pitch);
        Assert.Equal(0.5f, voice.Source.Volume);
        Assert.False(voice.Source.Loop);
        var emitter = voice.Source.SceneObject;
        Assert.Same(e.SceneObject, emitter.Parent);
        f.Run(2.1f);
        Assert.False(emitter.Exists);
    }

    [Fact]
    public void Turning_a_corpse_or_an_ally_does_nothing_and_a_carried_over_ally_turns_silently()
    {
        var f = new NpcFixture();
        var corpse = f.AddHuman("classd", new Vector3(40, 0, 0));
        var ally = f.AddHuman("classd", new Vector3(-40, 0, 0), turned: true);
        var carried = f.AddHuman("classd", new Vector3(0, 0, 40), tune: h => h.DontPlay = true);
        f.Host.Step(1);
        // The death comes before the two counts are taken, so its own recount is part of the
        // baseline and what follows can be blamed on Turn alone.
        corpse.Die();
        int recounts = f.Tracker.Recounts.Count;
        int grunts = f.Playing(f.Grunt);
        corpse.Turn();
        ally.Turn();
        Assert.Equal(recounts, f.Tracker.Recounts.Count);
        Assert.Equal(grunts, f.Playing(f.Grunt));
        Assert.False(corpse.turned);

        carried.Turn();
        Assert.True(carried.turned);
        Assert.Equal(grunts, f.Playing(f.Grunt));
    }

    [Theory]
    [InlineData(false, 1f, 0f, 0f, 0.25f)]
    [InlineData(true, 0f, 1f, 0f, 0.35f)]
    public void The_health_bar_shows_the_side_and_the_share_of_health_left(bool turned, float r, float g, float b, float alpha)
    {
        var f = new NpcFixture();
        // The starting hp of 80 also becomes the maximum, so a hit of 20 leaves 60 / 80 = 0.75 of
        // the bar.
        var e = f.AddHuman("classd", new Vector3(40, 0, 0), turned: turned, tune: h => h.hp = 80);
        f.Host.Step(1);
        e.Damage(20);
        var back = e.hpBar!.GetChild(0).GetComponent<UiImage>()!;
        var fill = e.hpBar.GetChild(1).GetComponent<UiImage>()!;
        Assert.True(e.hpBar.ActiveSelf);
        Assert.Equal(new Color(r, g, b, alpha), fill.Color);
        Assert.Equal(new Color(0.34117648f, 0.34117648f, 0.34117648f, alpha), back.Color);
        Assert.Equal(0.75f, fill.FillAmount, 5);
    }

    [Fact]
    public void A_human_turned_before_its_start_shows_a_full_ally_bar()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", new Vector3(40, 0, 0), tune: h => { h.DontPlay = true; h.hp = 60; });
        // Turn is called before the first frame, while the bar is still inactive. The step that
        // follows must show it, full, since 60 of 60 hp are left.
        e.Turn();
        f.Host.Step(1);
        var fill = e.hpBar!.GetChild(1).GetComponent<UiImage>()!;
        Assert.True(e.hpBar.ActiveSelf);
        Assert.Equal(1f, fill.FillAmount, 5);
    }

    [Fact]
    public void A_human_without_its_optional_parts_lives_fights_and_dies_without_failing()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 1.5f), controller: false);
        // Leaving out animation, audio, bar and bones, with no bullet, muzzle or grunts either,
        // sends the human through its branches for absent parts. An attackTimer of 10 is already
        // past the cooldown, so it can attack within the first second.
        var e = f.AddHuman("vesk guard", Vector3.Zero, full: false, tune: h => { h.isGuard = true; h.attackTimer = 10f; h.deathGrunts = []; });
        f.Physics.SyncTransforms();
        f.Run(1f);
        e.Turn();
        e.Damage(1000);
        // Six seconds reach past both stages of the corpse's clean-up at 3 and 5 s, so those have
        // to cope with the missing parts too.
        f.Run(6f);
        Assert.True(e.dead);
    }
}
