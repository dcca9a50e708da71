/*
 * Checks the behaviour of a human NPC: start-up scaling, perception, choice of target, attacks,
 * walk points, stuck checks, turning and footsteps. Tests place a player and humans through
 * NpcFixture, set fields in the tune callback, and then step the host; the first step runs
 * start-up and the first perception pass. Later passes come once every startid ticks, so sight and
 * attack flags stay as they are in between, and tests step by startid to reach the next pass. Many
 * tests set attackTimer by hand, high to make an attack due at once or far below zero to rule
 * attacks out.
 */
using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tests.Npc;

public class EnemyBehaviourTests
{
    /// <summary>
    /// The values up to Accuracy are set before start-up, and the Want values are expected after
    /// it. Range is the attack range, and Speed belongs to the navigation agent.
    /// </summary>
    public sealed record ScaleCase(int Difficulty, int Level, bool Guard, int Hp, int Dmg, float Speed, float Sight, float Range,
        float Cooldown, float Accuracy, int WantHp, int WantDmg, float WantSpeed, float WantSight, float WantRange,
        float WantCooldown, float WantAccuracy);

    /// <summary>
    /// With growth k, the factor f is 1 + k. Health, damage, speed and sight are multiplied by f,
    /// attack range only for a guard, while cooldown and accuracy lose k and are held at no less
    /// than 0.5 and 0.01. On Easy at level 1, k is 0.1, so the cooldown goes from 1.2 to 1.1 and
    /// accuracy from 1 to 0.9.
    /// </summary>
    public static TheoryData<ScaleCase> Scaling => new()
    {
        // Easy at level 1: f = 1.1, 25 hp becomes 27 (truncated), not 28.
        new ScaleCase(1, 1, false, 25, 10, 3f, 10f, 2f, 1.2f, 1f, 27, 11, 3.3f, 11f, 2f, 1.1f, 0.9f),
        // Hard at level 4: k = 1, f = 2: everything doubles, a guard's range too; cooldown 1.2 -> 0.5 (clamped from 0.2).
        new ScaleCase(3, 4, true, 100, 15, 3f, 12f, 6f, 1.2f, 3f, 200, 30, 6f, 24f, 12f, 0.5f, 2f),
        // Hard at level 4, a puncher: its range stays.
        new ScaleCase(3, 4, false, 100, 15, 3f, 12f, 2f, 2f, 3f, 200, 30, 6f, 24f, 2f, 1f, 2f),
        // Level 0 or no difficulty: nothing grows, but the clamps still raise cooldown and accuracy.
        new ScaleCase(3, 0, true, 100, 15, 3f, 12f, 6f, 0.2f, 0f, 100, 15, 3f, 12f, 6f, 0.5f, 0.01f),
        new ScaleCase(0, 7, true, 100, 15, 3f, 12f, 6f, 0.3f, 0.001f, 100, 15, 3f, 12f, 6f, 0.5f, 0.01f),
    };

    [Theory]
    [MemberData(nameof(Scaling))]
    public void Start_up_scales_strength_by_difficulty_and_level(ScaleCase c)
    {
        var f = new NpcFixture(c.Difficulty, c.Level);
        var e = f.AddHuman("classd(Clone)", new Vector3(50, 0, 50), tune: h =>
        {
            h.isGuard = c.Guard; h.hp = c.Hp; h.dmg = c.Dmg; h.sightRange = c.Sight; h.attackRange = c.Range;
            h.attackCooldown = c.Cooldown; h.accuracy = c.Accuracy;
        });
        // The agent has to be attached before the first step, because start-up scales its speed.
        e.agent = e.SceneObject.AddComponent(new NavigationAgent { Speed = c.Speed });
        var (wantHp, wantDmg, wantSpeed, wantSight, wantRange, wantCooldown, wantAccuracy) =
            (c.WantHp, c.WantDmg, c.WantSpeed, c.WantSight, c.WantRange, c.WantCooldown, c.WantAccuracy);
        f.Host.Step(1);

        Assert.Equal(wantHp, e.hp);
        // maxHp must follow the scaled health, not the value set in tune.
        Assert.Equal(wantHp, e.maxHp);
        Assert.Equal(wantDmg, e.dmg);
        Assert.Equal(wantSpeed, e.agent.Speed, 4);
        Assert.Equal(wantSight, e.sightRange, 4);
        Assert.Equal(wantRange, e.attackRange, 4);
        Assert.Equal(wantCooldown, e.attackCooldown, 4);
        Assert.Equal(wantAccuracy, e.accuracy, 4);
        Assert.True(e.shootingAtPlayer);
        // The pass interval differs between humans, so tests read startid and do not assume a
        // number.
        Assert.InRange(e.startid, 15, 19);
        Assert.All(e.SceneObject.GetComponents<Engine.Physics.Collider>(), c => Assert.True(c.Enabled));
    }

    /// <summary>
    /// With a startid of 15, for example, the flag stays stale for 14 ticks after the player has
    /// left and clears on the 15th.
    /// </summary>
    [Fact]
    public void Perceives_on_the_first_tick_and_then_once_every_startid_ticks()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 5), controller: false);
        var e = f.AddHuman("classd", Vector3.Zero);
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        Assert.True(e.playerInSightRange);
        Assert.Equal(0, e.curid);

        f.MovePlayer(new Vector3(0, 0, 80));
        f.Host.Step(e.startid - 1);
        Assert.True(e.playerInSightRange); // no pass yet
        f.Host.Step(1);
        Assert.False(e.playerInSightRange);
    }

    /// <summary>
    /// Player and ally are both 1.5 away, so this is the exact tie. The timer of 10 makes an attack
    /// due on the first pass, which lets cur show who was chosen.
    /// </summary>
    [Fact]
    public void A_player_and_an_ally_at_the_same_distance_the_ally_wins_and_both_player_flags_clear()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 1.5f), controller: false);
        var ally = f.AddHuman("scientist", new Vector3(0, 0, -1.5f), turned: true);
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => { h.attackRange = 3f; h.attackTimer = 10f; });
        f.Physics.SyncTransforms();
        f.Host.Step(1);

        Assert.False(e.playerInSightRange);
        Assert.False(e.playerInAttackRange);
        Assert.True(e.npcInSightRange);
        Assert.True(e.npcInAttackRange);
        Assert.Same(ally.Transform, e.cur); // the attack went to the ally
    }

    /// <summary>
    /// At 1.4 against 1.5 the player wins. The ally is also within the attack range of 3, yet both
    /// of its flags stay clear, since only the chosen target's flags are kept.
    /// </summary>
    [Fact]
    public void A_player_strictly_nearer_than_the_ally_is_the_target()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 1.4f), controller: false);
        f.AddHuman("scientist", new Vector3(0, 0, -1.5f), turned: true);
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.attackRange = 3f);
        f.Physics.SyncTransforms();
        f.Host.Step(1);

        Assert.True(e.playerInSightRange);
        Assert.False(e.npcInSightRange);
        Assert.False(e.npcInAttackRange);
    }

    /// <summary>
    /// Two distances count here: the collider touching the attack range sets playerInAttackRange,
    /// but an attack also needs the player's pivot within reach. The attack is due by its timer, so
    /// only the distance holds it back.
    /// </summary>
    [Fact]
    public void A_player_collider_in_range_but_a_controller_beyond_reach_keeps_the_chase()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 2.4f), controller: false); // capsule reaches 1.85, pivot 2.4 > 2
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.attackTimer = 10f);
        f.Physics.SyncTransforms();
        f.Host.Step(1);

        Assert.True(e.playerInAttackRange);
        Assert.False(e.anim!.GetBool("Idle"));
        Assert.True(e.attackTimer > 10f); // no attack started
    }

    /// <summary>
    /// The timer is compared before the frame's time is added; otherwise 0.5 + 1/60 would already
    /// be past the cooldown. The human stands idle in reach meanwhile, and the attack comes on the
    /// next pass, startid ticks later.
    /// </summary>
    [Fact]
    public void An_attack_starts_only_when_the_timer_is_strictly_past_the_cooldown()
    {
        var f = new NpcFixture();
        f.Floor();
        var player = f.AddPlayer(new Vector3(0, 0, 1.5f));
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => { h.attackCooldown = 0.5f; h.attackTimer = 0.5f; });
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        Assert.True(e.anim!.GetBool("Idle"));
        Assert.True(e.attackTimer > 0.5f); // equal is not enough

        f.Host.Step(e.startid);
        Assert.True(e.attackTimer < 0.1f); // the next pass attacked
        float before = player.hp;
        // The swing has begun, but its blow lands a moment later, within the next 0.25 s.
        Assert.Equal(0, f.Playing(f.Hit));
        f.Run(0.25f);
        Assert.Equal(1, f.Playing(f.Hit));
        Assert.InRange(player.hp, before - e.dmg - 0.5f, before - e.dmg + 0.5f); // the player regenerates a little
    }

    /// <summary>A human keeps one punch routine for its whole life and runs it again for each swing.</summary>
    [Fact]
    public void A_human_in_reach_lands_one_blow_for_every_swing_again_and_again()
    {
        var f = new NpcFixture();
        f.Floor();
        var player = f.AddPlayer(new Vector3(0, 0, 1.5f));
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => { h.attackCooldown = 0.5f; h.attackTimer = 0.3f; });
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        // A swing is seen as a drop in attackTimer, which an attack resets, and a blow as a loss
        // of nearly the full damage within one frame. The 1 of slack allows for regeneration.
        int swings = 0, blows = 0;
        float timer = e.attackTimer, hp = player.hp;
        int frames = (int)(4f / f.Host.FrameTime);
        for (int i = 0; i < frames + 20; i++)
        {
            // No new swing in the last frames, so that the last one has landed when the counting ends.
            if (i >= frames) timer = e.attackTimer = -100f;
            player.hp = player.maxHp - 50f; // it must not die, and must not sit at full health either
            hp = player.hp;
            f.Host.Step(1);
            if (e.attackTimer < timer) swings++;
            timer = e.attackTimer;
            if (player.hp < hp - e.dmg + 1f) blows++;
        }
        // Attacks start only on perception passes, 15 to 19 frames apart, so getting past the 0.5
        // s cooldown takes two or three passes, roughly 0.53 to 0.75 s. That gives about 5 to 7
        // swings in 4 s.
        Assert.InRange(swings, 5, 9);
        Assert.Equal(swings, blows);
    }

    public static TheoryData<float?, bool> Ground => new()
    {
        { 0.5f, true },
        { 1.9f, true },
        { 2.5f, false },  // more than 2 below: a gap
        { null, false },  // nothing at all
    };

    /// <summary>
    /// The point is drawn within walkPointRange of the human on X and Z and at its own height. It
    /// is written to walkPoint even when the ground check fails, so the range is checked in both
    /// cases and only walkPointSet tells whether the point may be used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ground))]
    public void A_walk_point_needs_ground_within_2_below_it(float? floorBelow, bool kept)
    {
        var f = new NpcFixture();
        if (floorBelow is float d) f.Floor(-d);
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.walkPointRange = 5f);
        f.Physics.SyncTransforms();
        e.SearchWalkPoint();
        Assert.Equal(kept, e.walkPointSet);
        Assert.Equal(0f, e.walkPoint.Y);
        Assert.InRange(e.walkPoint.X, -5f, 5f);
        Assert.InRange(e.walkPoint.Z, -5f, 5f);
    }

    /// <summary>
    /// The draw stays within 2 units of the player although walkPointRange is 8, so the human's own
    /// range plays no part. The height is the human's 0.3, not the player's 0.
    /// </summary>
    [Fact]
    public void An_ally_draws_walk_points_close_around_the_player()
    {
        var f = new NpcFixture();
        f.Floor();
        f.AddPlayer(new Vector3(20, 0, 20), controller: false);
        var e = f.AddHuman("classd", new Vector3(0, 0.3f, 0), turned: true, tune: h => h.walkPointRange = 8f);
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        e.SearchWalkPointPlayer();
        Assert.True(e.walkPointSet);
        Assert.InRange(e.walkPoint.X, 18f, 22f);
        Assert.InRange(e.walkPoint.Z, 18f, 22f);
        Assert.Equal(0.3f, e.walkPoint.Y, 4);
    }

    [Fact]
    public void The_30_second_expiry_applies_on_passes_that_reach_free_roaming_only()
    {
        var f = new NpcFixture();
        // Nothing in sight: the pass reaches F and drops the old walk point.
        var roamer = f.AddHuman("classd", Vector3.Zero, tune: h =>
        {
            h.walkPointSet = true; h.walkPoint = new Vector3(40, 0, 0); h.timeSinceWalkPointChanged = 31f;
        });
        // The player in sight: P runs instead of F, so the stale walk point stands.
        f.AddPlayer(new Vector3(100, 0, 5), controller: false);
        // This pair stands 100 units from the roamer, so the player is in sight of the chaser
        // only.
        var chaser = f.AddHuman("classd", new Vector3(100, 0, 0), tune: h =>
        {
            h.walkPointSet = true; h.walkPoint = new Vector3(140, 0, 0); h.timeSinceWalkPointChanged = 31f;
        });
        f.Physics.SyncTransforms();
        f.Host.Step(1);

        Assert.False(roamer.walkPointSet); // no ground, so the fresh draw stays unset
        Assert.True(roamer.timeSinceWalkPointChanged < 0.1f);
        Assert.True(chaser.walkPointSet);
        Assert.True(chaser.timeSinceWalkPointChanged > 31f);
    }

    /// <summary>
    /// The check comes every 3 s. After the first step and 2.9 s it is not yet due; 0.2 s more
    /// takes it past 3 s, and bugTimer starts again from zero.
    /// </summary>
    [Fact]
    public void A_human_standing_still_gets_its_agent_reset_at_the_stuck_check()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", Vector3.Zero);
        var agent = e.SceneObject.AddComponent(new NavigationAgent());
        e.agent = agent;
        f.Host.Step(1);
        agent.Enabled = false; // a switched-off agent shows whether the reset ran (it ends switched on)
        f.Run(2.9f);
        Assert.False(agent.Enabled);
        f.Run(0.2f);
        Assert.True(agent.Enabled);
        Assert.True(e.bugTimer < 0.2f);
    }

    [Fact]
    public void A_human_that_moved_far_enough_keeps_its_agent_as_it_is()
    {
        var f = new NpcFixture();
        var e = f.AddHuman("classd", Vector3.Zero);
        var agent = e.SceneObject.AddComponent(new NavigationAgent());
        e.agent = agent;
        f.Host.Step(1);
        agent.Enabled = false;
        // thisPos is the position remembered from the last check. Moving it 10 units away looks to
        // the check as if the human had walked that far; the check then stores the current
        // position, which is zero.
        e.thisPos = new Vector3(10, 0, 0);
        f.Run(3.05f);
        Assert.False(agent.Enabled);
        Assert.Equal(Vector3.Zero, e.thisPos);
    }

    [Fact]
    public void A_hostile_human_in_reach_turns_toward_the_player_at_most_10_radians_a_second()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, -1.5f), controller: false); // right behind it
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.attackTimer = -100f);
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        // Rounding can push the dot product slightly outside -1 to 1, where Acos returns NaN,
        // hence the clamp.
        float turnedBy = MathF.Acos(Math.Clamp(Vector3.Dot(e.Transform.Forward, Vector3.UnitZ), -1f, 1f));
        // One frame of 1/60 s allows 10 / 60, about 0.167 radians. The full half turn takes about
        // 0.31 s, so the 0.5 s that follow are enough to finish it.
        Assert.Equal(10f / 60f, turnedBy, 3);
        Assert.Equal(0f, e.Transform.Forward.Y, 4);
        f.Run(0.5f);
        Assert.True(Vector3.Dot(e.Transform.Forward, -Vector3.UnitZ) > 0.999f);
    }

    /// <summary>
    /// The player stands where a hostile human would turn and attack. The ally sets neither flag
    /// and still faces its starting direction after the pass.
    /// </summary>
    [Fact]
    public void An_ally_never_takes_the_player_as_a_target()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, -1.5f), controller: false);
        var e = f.AddHuman("classd", Vector3.Zero, turned: true);
        f.Physics.SyncTransforms();
        f.Host.Step(1);
        Assert.False(e.playerInSightRange);
        Assert.False(e.playerInAttackRange);
        Assert.True(Vector3.Dot(e.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    /// <summary>
    /// Names can carry a suffix such as (Clone) or a number, so the kind is not found by comparing
    /// whole names. A name with neither classd nor scientist in it gives 2.
    /// </summary>
    [Theory]
    [InlineData("classd(Clone)", 0)]
    [InlineData("scientist 3", 1)]
    [InlineData("vesk guard(Clone)", 2)]
    [InlineData("anyone", 2)]
    public void The_kind_comes_from_the_name(string name, int id) => Assert.Equal(id, EnemyScript.KindIdOf(name));

    /// <summary>
    /// The player at 1.5 is in reach, so the human stands and stays silent; at 60 it does not
    /// stand. Steps come every 0.3 s, so about three fall within the second, with one either way
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Footsteps_sound_every_so_often_unless_the_human_stands(bool standing)
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, standing ? 1.5f : 60f), controller: false);
        f.AddHuman("classd", Vector3.Zero, tune: h => h.attackTimer = -100f);
        f.Physics.SyncTransforms();
        f.Run(1f);
        if (standing) Assert.Equal(0, f.Playing(f.Walk));
        else Assert.InRange(f.Playing(f.Walk), 2, 4);
    }

    [Fact]
    public void A_human_that_dies_between_two_footsteps_takes_no_further_step()
    {
        var f = new NpcFixture();
        f.AddPlayer(new Vector3(0, 0, 60f), controller: false);
        var e = f.AddHuman("classd", Vector3.Zero, tune: h => h.attackTimer = -100f);
        f.Physics.SyncTransforms();
        f.Run(1f);
        // Half-way between two steps (they come every 0.3 s from the start).
        f.Run(0.15f);
        // Voice ids tell the steps heard before the death from new ones, which a plain count could
        // not do if an old voice ended meanwhile. The 0.6 s after the death would have held two
        // more steps.
        var before = f.Host.Engine.Audio.Voices.Where(v => v.Clip == f.Walk).Select(v => v.Id).ToHashSet();
        Assert.NotEmpty(before);
        e.Die();
        f.Run(0.6f);
        Assert.DoesNotContain(f.Host.Engine.Audio.Voices, v => v.Clip == f.Walk && !before.Contains(v.Id));
    }
}
