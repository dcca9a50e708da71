using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Animation;

public class AnimationControllerTests
{
    private const float Tol = 0.05f;

    // ------------------------------------------------------------ parameters

    [Fact]
    public void Parameters_start_at_their_defaults_and_keep_what_is_set()
    {
        var layout = new AnimationLayout("p");
        layout.AddBool("On", defaultValue: true);
        layout.AddBool("Off");
        layout.AddTrigger("Go");
        layout.AddFloat("Pace", 1.5f);
        layout.AddState("Idle", AnimFixture.ArmAt("idle", 0));
        var f = new AnimFixture(layout);
        var c = f.Controller;

        Assert.True(c.GetBool("On"));
        Assert.False(c.GetBool("Off"));
        Assert.False(c.IsTriggerSet("Go"));
        Assert.Equal(1.5f, c.GetFloat("Pace"));

        c.SetBool("On", false);
        c.SetBool("Off", true);
        c.SetTrigger("Go");
        c.SetFloat("Pace", 0.25f);
        Assert.False(c.GetBool("On"));
        Assert.True(c.GetBool("Off"));
        Assert.True(c.IsTriggerSet("Go"));
        Assert.True(c.GetBool("Go")); // a trigger reads as a bool
        Assert.Equal(0.25f, c.GetFloat("Pace"));

        c.ResetTrigger("Go");
        Assert.False(c.IsTriggerSet("Go"));
        Assert.DoesNotContain(f.Host.Engine.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    public static TheoryData<string, Action<AnimationController>> UnknownNameUses => new()
    {
        { "SetBool", c => c.SetBool("Nope", true) },
        { "GetBool", c => Assert.False(c.GetBool("Nope")) },
        { "SetTrigger", c => c.SetTrigger("Nope") },
        { "ResetTrigger", c => c.ResetTrigger("Nope") },
        { "IsTriggerSet", c => Assert.False(c.IsTriggerSet("Nope")) },
        { "SetFloat", c => c.SetFloat("Nope", 2f) },
        { "GetFloat", c => Assert.Equal(0f, c.GetFloat("Nope")) },
    };

    [Theory]
    [MemberData(nameof(UnknownNameUses))]
    public void An_unknown_parameter_is_one_warning_and_never_an_exception(string use, Action<AnimationController> act)
    {
        var f = new AnimFixture(AnimFixture.Basic());
        for (int i = 0; i < 5; i++) { act(f.Controller); f.Step(); }

        var warnings = f.Host.Engine.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("'Nope'")).ToList();
        Assert.True(warnings.Count == 1, $"{use}: {warnings.Count} warnings");
        Assert.True(f.Controller.IsInState("Idle"));
    }

    [Fact]
    public void A_parameter_used_as_the_wrong_kind_is_a_warning_and_changes_nothing()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Controller.SetBool("Attack", true);    // a trigger
        f.Controller.SetTrigger("Walking");      // a bool
        f.Controller.SetFloat("Walking", 1f);
        f.Step(3);

        Assert.False(f.Controller.IsTriggerSet("Attack"));
        Assert.False(f.Controller.GetBool("Walking"));
        Assert.True(f.Controller.IsInState("Idle"));
        Assert.True(f.Host.Engine.Log.Contains(LogLevel.Warning, "'Attack'"));
        Assert.True(f.Host.Engine.Log.Contains(LogLevel.Warning, "'Walking'"));
    }

    [Fact]
    public void Unknown_names_used_before_joining_a_scene_are_reported_when_it_joins_and_only_once_for_many_clones()
    {
        var f = new AnimFixture(null);
        var template = new ObjectTemplate(AnimFixture.BuildCharacter(AnimFixture.Basic()));
        var tc = template.Root.GetComponent<AnimationController>()!;
        tc.SetBool("Typo", true); // no scene, no log yet: nothing thrown
        f.Scene.Instantiate(template);
        f.Scene.Instantiate(template);
        f.Step();

        Assert.Single(f.Host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Typo'"));
    }

    [Fact]
    public void A_controller_without_a_layout_warns_and_poses_nothing()
    {
        var f = new AnimFixture(null);
        f.Arm.LocalRotation = Rotations.FromEuler(10, 0, 0);
        f.Controller.SetBool("Walking", true);
        f.Step(3);

        Assert.Equal(10f, f.ArmPitch, 3);
        Assert.True(f.Host.Engine.Log.Contains(LogLevel.Warning, "no layout"));
    }

    // ------------------------------------------------------------ transitions

    [Fact]
    public void A_bool_moves_between_states_both_ways()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Step();
        Assert.True(f.Controller.IsInState("Idle"));
        Assert.Equal(0f, f.ArmPitch, Tol);

        f.Controller.SetBool("Walking", true);
        f.Step();
        Assert.True(f.Controller.IsInState("Walk"));
        Assert.Equal(60f, f.ArmPitch, Tol);

        f.Step(5);
        Assert.True(f.Controller.IsInState("Walk"));

        f.Controller.SetBool("Walking", false);
        f.Step();
        Assert.True(f.Controller.IsInState("Idle"));
        Assert.Equal(0f, f.ArmPitch, Tol);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_cleared_by_it()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Step();
        f.Controller.SetTrigger("Attack");
        f.Step();

        Assert.True(f.Controller.IsInState("Attack"));
        Assert.False(f.Controller.IsTriggerSet("Attack"));
        Assert.Equal(-80f, f.ArmPitch, Tol);

        // The attack ends and the controller goes back to idle, and stays there: the trigger was used up.
        f.StepSeconds(0.5f);
        Assert.True(f.Controller.IsInState("Idle"));
        f.StepSeconds(1f);
        Assert.True(f.Controller.IsInState("Idle"));
    }

    [Fact]
    public void A_trigger_no_transition_tests_stays_set_until_one_does_or_it_is_reset()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Controller.SetBool("Walking", true);
        f.Step();
        f.Controller.SetTrigger("Attack"); // walk has no attack transition
        f.Step(4);
        Assert.True(f.Controller.IsInState("Walk"));
        Assert.True(f.Controller.IsTriggerSet("Attack"));

        f.Controller.SetBool("Walking", false);
        f.Step(); // walk -> idle
        f.Step(); // idle -> attack on the waiting trigger
        Assert.True(f.Controller.IsInState("Attack"));

        f.StepSeconds(0.5f);
        f.Controller.SetTrigger("Attack");
        f.Controller.ResetTrigger("Attack");
        f.Step(3);
        Assert.True(f.Controller.IsInState("Idle"));
    }

    [Fact]
    public void An_exit_time_returns_to_idle_when_the_clip_ends_and_not_before()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Controller.SetTrigger("Attack");
        f.Step(); // enters the attack at time 0
        f.Step(7); // 7/16 s of a 0.5 s clip
        Assert.True(f.Controller.IsInState("Attack"));
        Assert.Equal(7f / 8f, f.Controller.NormalizedTime, 4);

        f.Step(); // 8/16 s: the end
        Assert.True(f.Controller.IsInState("Idle"));
        Assert.Equal(0f, f.ArmPitch, Tol);
    }

    [Fact]
    public void An_exit_time_before_the_end_waits_for_its_conditions_too()
    {
        var l = new AnimationLayout();
        l.AddBool("Ready");
        l.AddState("A", AnimFixture.ArmRamp("a", 0.5f, 10f));
        l.AddState("B", AnimFixture.ArmAt("b", 45));
        l.AddTransition("A", "B", 0f).AtExitTime(0.5f).WhenBool("Ready", true);
        var f = new AnimFixture(l);
        f.StepSeconds(0.75f);
        Assert.True(f.Controller.IsInState("A"));
        Assert.Equal(0.6875f, f.Controller.StateTime, 5); // a non-looping clip's time runs on...
        Assert.Equal(5f, f.ArmPitch, Tol);                 // ...while its pose holds at its end

        f.Controller.SetBool("Ready", true);
        f.Step();
        Assert.True(f.Controller.IsInState("B"));
    }

    [Fact]
    public void Any_state_transitions_come_first_and_do_not_restart_their_own_state()
    {
        var l = new AnimationLayout("any");
        l.AddBool("Walking");
        l.AddTrigger("Hit");
        l.AddBool("Dead");
        l.AddState("Idle", AnimFixture.ArmAt("idle", 0));
        l.AddState("Walk", AnimFixture.ArmAt("walk", 60));
        l.AddState("Hit", AnimFixture.ArmRamp("hit", 0.5f, 100f));
        l.AddState("Dead", AnimFixture.ArmAt("dead", 90));
        l.AddTransition("Idle", "Walk", 0f).WhenBool("Walking", true);
        l.AddTransition("Walk", "Idle", 0f).WhenBool("Walking", false);
        l.AddTransition("Hit", "Idle", 0f).AtExitTime();
        l.AddAnyStateTransition("Dead", 0f).WhenBool("Dead", true);
        l.AddAnyStateTransition("Hit", 0f).WhenTrigger("Hit").WhenBool("Dead", false);
        var f = new AnimFixture(l);

        // From walk, a hit wins over walk's own transition.
        f.Controller.SetBool("Walking", true);
        f.Step();
        f.Controller.SetBool("Walking", false);
        f.Controller.SetTrigger("Hit");
        f.Step();
        Assert.True(f.Controller.IsInState("Hit"));

        // A second hit while in the hit state waits: the any-state transition does not restart its target.
        f.Step(3);
        float before = f.Controller.StateTime;
        f.Controller.SetTrigger("Hit");
        f.Step();
        Assert.True(f.Controller.IsInState("Hit"));
        Assert.True(f.Controller.StateTime > before);
        Assert.True(f.Controller.IsTriggerSet("Hit"));

        // Death from any state, and then hits are ignored by their condition.
        f.Controller.ResetTrigger("Hit");
        f.Controller.SetBool("Dead", true);
        f.Step();
        Assert.True(f.Controller.IsInState("Dead"));
        f.Controller.SetTrigger("Hit");
        f.Step(3);
        Assert.True(f.Controller.IsInState("Dead"));
        Assert.Equal(90f, f.ArmPitch, Tol);
    }

    [Fact]
    public void An_any_state_transition_may_restart_its_state_when_allowed()
    {
        var l = new AnimationLayout();
        l.AddTrigger("Hit");
        l.AddState("Idle", AnimFixture.ArmAt("idle", 0));
        l.AddState("Hit", AnimFixture.ArmRamp("hit", 1f, 50f));
        l.AddAnyStateTransition("Hit", 0f).WhenTrigger("Hit").AllowTransitionToSelf();
        var f = new AnimFixture(l);
        f.Controller.SetTrigger("Hit");
        f.Step(5);
        Assert.Equal(4 * AnimFixture.Frame, f.Controller.StateTime, 5);

        f.Controller.SetTrigger("Hit");
        f.Step();
        Assert.Equal(0f, f.Controller.StateTime);
        Assert.False(f.Controller.IsTriggerSet("Hit"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_is_a_warning()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        f.Step(2);
        f.Controller.Play("Attack");
        f.Step();
        Assert.True(f.Controller.IsInState("Attack"));
        Assert.Equal(0f, f.Controller.StateTime);
        Assert.Equal(-80f, f.ArmPitch, Tol);

        f.Controller.Play("Swim");
        f.Controller.Play("Swim");
        f.Step();
        Assert.True(f.Controller.IsInState("Attack"));
        Assert.Single(f.Host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Swim'"));
    }

    // ------------------------------------------------------------ blending

    [Fact]
    public void A_blend_moves_each_bone_linearly_in_weight_over_the_blend_duration()
    {
        var f = new AnimFixture(AnimFixture.BlendPair(blend: 0.5f));
        f.Step();
        f.Controller.SetBool("Walking", true);
        f.Step(); // the transition fires: weight 0
        Assert.True(f.Controller.IsBlending);
        Assert.Equal(0f, f.Controller.BlendWeight);
        Assert.Equal(0f, f.ArmPitch, Tol);

        f.StepSeconds(0.25f); // half the blend
        Assert.Equal(0.5f, f.Controller.BlendWeight, 4);
        Assert.Equal(45f, f.ArmPitch, Tol);
        Assert.Equal(0.1f, f.Body.LocalPosition.Y - 1f, 4); // offsets lerp: halfway to a 0.2 lift

        f.StepSeconds(0.125f);
        Assert.Equal(0.75f, f.Controller.BlendWeight, 4);
        Assert.Equal(67.5f, f.ArmPitch, Tol);

        f.StepSeconds(0.125f);
        Assert.False(f.Controller.IsBlending);
        Assert.Equal(1f, f.Controller.BlendWeight);
        Assert.Equal(90f, f.ArmPitch, Tol);
        Assert.Equal(1.2f, f.Body.LocalPosition.Y, 4);
    }

    [Fact]
    public void During_a_blend_the_state_left_keeps_playing()
    {
        var l = new AnimationLayout();
        l.AddBool("Go");
        l.AddState("Ramp", AnimFixture.ArmRamp("ramp", 4f, 40f));
        l.AddState("Hold", AnimFixture.ArmAt("hold", 0));
        l.AddTransition("Ramp", "Hold", 1f).WhenBool("Go", true);
        var f = new AnimFixture(l);
        f.StepSeconds(0.5f); // ramp time 7/16
        f.Controller.SetBool("Go", true);
        f.Step(); // fires at ramp time 0.5
        Assert.Equal("Ramp", f.Controller.BlendSource?.Name);
        f.StepSeconds(0.5f); // ramp time 1 -> 40 degrees, at weight 0.5 toward 0

        Assert.Equal(0.5f * 40f, f.ArmPitch, Tol);
    }

    [Fact]
    public void A_transition_during_a_blend_starts_from_the_pose_on_show()
    {
        var l = new AnimationLayout();
        l.AddBool("Up");
        l.AddState("Low", AnimFixture.ArmAt("low", 0));
        l.AddState("High", AnimFixture.ArmAt("high", 80));
        l.AddTransition("Low", "High", 0.5f).WhenBool("Up", true);
        l.AddTransition("High", "Low", 0.5f).WhenBool("Up", false);
        var f = new AnimFixture(l);
        f.Controller.SetBool("Up", true);
        f.Step();
        f.StepSeconds(0.25f);
        Assert.Equal(40f, f.ArmPitch, Tol);

        f.Controller.SetBool("Up", false);
        f.Step(); // interrupts: blends from the 40 degrees shown back toward 0
        Assert.True(f.Controller.IsInState("Low"));
        Assert.Null(f.Controller.BlendSource);
        Assert.Equal(40f, f.ArmPitch, Tol);
        f.StepSeconds(0.25f);
        Assert.Equal(20f, f.ArmPitch, Tol);
        f.StepSeconds(0.25f);
        Assert.Equal(0f, f.ArmPitch, Tol);
    }

    [Fact]
    public void A_zero_blend_switches_at_once()
    {
        var f = new AnimFixture(AnimFixture.BlendPair(blend: 0f));
        f.Controller.SetBool("Walking", true);
        f.Step();
        Assert.False(f.Controller.IsBlending);
        Assert.Equal(90f, f.ArmPitch, Tol);
    }

    // ------------------------------------------------------------ switching off, speed, frame order

    [Fact]
    public void A_switched_off_controller_stops_posing_and_leaves_the_bones_alone()
    {
        var l = new AnimationLayout();
        l.AddState("Ramp", AnimFixture.ArmRamp("ramp", 2f, 40f));
        var f = new AnimFixture(l);
        f.StepSeconds(0.5f);
        Assert.Equal(17.5f, f.ArmPitch, Tol); // the first frame shows time 0, seven more frames 7/16 s

        f.Controller.Enabled = false;
        f.StepSeconds(0.5f);
        Assert.Equal(17.5f, f.ArmPitch, Tol);
        Assert.Equal(0.4375f, f.Controller.StateTime, 5);

        f.Arm.LocalRotation = Rotations.FromEuler(-30, 0, 0); // game code may take the bone over
        f.Step(4);
        Assert.Equal(-30f, f.ArmPitch, Tol);

        f.Controller.Enabled = true;
        f.Step();
        Assert.Equal(20f, f.ArmPitch, Tol); // carries on from where it stopped
    }

    [Fact]
    public void An_inactive_character_is_not_posed_and_a_paused_scene_freezes_it()
    {
        var l = new AnimationLayout();
        l.AddState("Ramp", AnimFixture.ArmRamp("ramp", 4f, 40f));
        var f = new AnimFixture(l);
        f.Step(4);
        float t = f.Controller.StateTime;

        f.Character.SetActive(false);
        f.Step(4);
        Assert.Equal(t, f.Controller.StateTime);

        f.Character.SetActive(true);
        f.Scene.Paused = true;
        f.Step(4);
        Assert.Equal(t, f.Controller.StateTime);

        f.Scene.Paused = false;
        f.Step();
        Assert.True(f.Controller.StateTime > t);
    }

    [Fact]
    public void State_speed_a_float_parameter_and_the_controller_speed_multiply()
    {
        var l = new AnimationLayout();
        l.AddFloat("Pace", 1f);
        l.AddState("Ramp", AnimFixture.ArmRamp("ramp", 10f, 10f), speed: 2f, speedParameter: "Pace");
        var f = new AnimFixture(l);
        f.Step(); // time 0
        f.Controller.SetFloat("Pace", 0.5f);
        f.Controller.Speed = 3f;
        f.StepSeconds(1f);

        Assert.Equal(3f, f.Controller.StateTime, 4);
        Assert.Equal(30f, f.ArmPitch, Tol);
    }

    [Fact]
    public void Parameters_set_in_a_tick_show_in_the_same_frame_and_the_pose_wins_over_bone_writes_in_ticks()
    {
        var f = new AnimFixture(AnimFixture.Basic());
        var driver = f.Character.AddComponent<Driver>();
        f.Step(); // driver starts
        driver.Walk = true;
        f.Step();

        Assert.True(f.Controller.IsInState("Walk"));
        Assert.Equal(60f, f.ArmPitch, Tol);               // the tick's bone write was posed over
        Assert.Equal(new Vector3(0, 0, 2 * AnimFixture.Frame), f.Character.Transform.Position); // the character itself is the game's
    }

    private sealed class Driver : Behaviour
    {
        public bool Walk;

        protected internal override void Tick(float dt)
        {
            Transform.Translate(new Vector3(0, 0, dt));
            var c = SceneObject.GetComponent<AnimationController>()!;
            if (Walk) c.SetBool("Walking", true);
            SceneObject.GetComponentInChildren<Rig>()!.Find("Arm")!.LocalRotation = Rotations.FromEuler(5, 0, 0);
        }
    }

    [Fact]
    public void A_clip_that_throws_switches_its_controller_off_with_one_log_entry()
    {
        var l = new AnimationLayout();
        l.AddState("Broken", new AnimationClip("broken", 1f, true, (p, t) => throw new InvalidOperationException("bad clip")));
        var f = new AnimFixture(l, throwOnErrors: false);
        var other = f.Scene.Add(AnimFixture.BuildCharacter(AnimFixture.Basic()));
        f.Step(5);

        Assert.False(f.Controller.Enabled);
        Assert.Single(f.Host.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad clip"));
        Assert.True(other.GetComponent<AnimationController>()!.Started);
        Assert.True(other.GetComponent<AnimationController>()!.IsInState("Idle"));
    }

    [Fact]
    public void Without_a_rig_the_controller_warns_once()
    {
        var f = new AnimFixture(null);
        var lone = f.Scene.CreateObject("Lone");
        var c = lone.AddComponent<AnimationController>();
        c.Layout = AnimFixture.Basic();
        f.Step(3);
        Assert.Single(f.Host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no rig"));
    }

    [Fact]
    public void Steady_posing_allocates_nothing()
    {
        var l = new AnimationLayout();
        l.AddBool("Go");
        l.AddState("A", AnimFixture.ArmRamp("a", 1f, 30f, loop: true));
        l.AddState("B", AnimFixture.ArmAt("b", 20, 0.1f));
        l.AddTransition("A", "B", 0.5f).WhenBool("Go", true);
        l.AddTransition("B", "A", 0.5f).WhenBool("Go", false);
        var f = new AnimFixture(l);
        for (int i = 0; i < 3; i++) f.Scene.Add(AnimFixture.BuildCharacter(l));
        f.Step(2);
        var system = f.Scene.GetService<AnimationSystem>();
        var controllers = system.Controllers.ToArray();

        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Switch every 20 frames so that blends, interrupted blends and plain play all happen.
                bool go = i / 20 % 2 == 1;
                foreach (var c in controllers) c.SetBool("Go", go);
                if (i % 30 == 15) foreach (var c in controllers) c.SetBool("Go", !go);
                system.Run(AnimFixture.Frame);
            }
        }

        Run(400); // warm up
        // Posing that allocates does so in every burst; the runtime may now and then allocate once on this
        // thread while the tests run alongside (a method moving to its optimised code), so the least is taken.
        long least = long.MaxValue;
        for (int burst = 0; burst < 3; burst++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(400);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
