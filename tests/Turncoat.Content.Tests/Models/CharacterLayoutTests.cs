/*
 * Plays the animation layouts of the human and creature models and checks which state each
 * parameter leads to. Most tests put one model on a Stage, set bools or triggers on its
 * controller, step the host and read the state name, since a parameter takes effect only when a
 * frame runs. The last two tests put several characters in one scene, to show that clones do not
 * share a rig and that posing settles to zero allocations.
 */
using Turncoat.Content.Models;
using Turncoat.Engine;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Tests.Models;

public class CharacterLayoutTests
{
    /// <summary>
    /// Holds one model under a "Character" object in an otherwise empty scene that runs at 30
    /// frames a second. Controller is null when the model has no AnimationController, so a test
    /// that passes a bare object may use only the host and the stepping.
    /// </summary>
    private sealed class Stage
    {
        public HeadlessHost Host { get; } = new(frameTime: 1f / 30f);
        public AnimationController Controller { get; }

        public Stage(SceneObject model)
        {
            Host.Engine.ThrowOnErrors = true;
            Host.Register("stage", _ => { });
            var scene = Host.Load("stage");
            var character = scene.CreateObject("Character");
            model.SetParent(character, keepWorld: false);
            Controller = character.GetComponentInChildren<AnimationController>()!;
        }

        public void Step(int frames = 1) => Host.Step(frames);

        /// <summary>
        /// Rounds up to whole frames, so at least the asked time passes: 0.25 s is 7.5 frames and
        /// runs 8.
        /// </summary>
        public void Seconds(float s) => Host.Step((int)MathF.Ceiling(s * 30f));

        public string? State => Controller.CurrentStateName;
    }

    [Fact]
    public void A_human_walks_runs_and_stops_on_its_bools()
    {
        var s = new Stage(HumanoidRig.BuildAnimated(HumanoidLook.Worker));
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
        s.Controller.SetBool(CharacterParams.Walking, true);
        s.Step();
        Assert.Equal(CharacterStates.Walk, s.State);
        s.Controller.SetBool(CharacterParams.Running, true);
        s.Step();
        Assert.Equal(CharacterStates.Run, s.State);
        // Walking is still set, so dropping Running falls back to Walk and not to Idle.
        s.Controller.SetBool(CharacterParams.Running, false);
        s.Step();
        Assert.Equal(CharacterStates.Walk, s.State);
        s.Controller.SetBool(CharacterParams.Walking, false);
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
        s.Controller.SetBool(CharacterParams.Running, true); // running straight from a stand
        s.Step();
        Assert.Equal(CharacterStates.Run, s.State);
        s.Controller.SetBool(CharacterParams.Running, false);
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
        Assert.DoesNotContain(s.Host.Engine.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_human_attack_plays_once_and_returns_to_the_walk_it_interrupted()
    {
        var s = new Stage(HumanoidRig.BuildAnimated(HumanoidLook.Worker));
        s.Controller.SetBool(CharacterParams.Walking, true);
        s.Step(3);
        s.Controller.SetTrigger(CharacterParams.Attack);
        s.Step();
        Assert.Equal(CharacterStates.Attack, s.State);
        // The clip's length is read while Attack is the current state, as CurrentState changes
        // once the attack ends.
        s.Seconds(s.Controller.CurrentState!.Clip.Length);
        Assert.Equal(CharacterStates.Walk, s.State);
        // A further second in Walk shows that the one trigger does not play the attack again.
        s.Seconds(1f);
        Assert.Equal(CharacterStates.Walk, s.State);
    }

    [Fact]
    public void A_guard_aims_fires_shot_after_shot_and_lowers_the_rifle()
    {
        var s = new Stage(HumanoidRig.BuildAnimated(HumanoidLook.Guard));
        s.Controller.SetBool(CharacterParams.Aiming, true);
        s.Step();
        Assert.Equal(CharacterStates.Aim, s.State);
        s.Seconds(0.3f);
        s.Controller.SetTrigger(CharacterParams.Shoot);
        s.Step();
        Assert.Equal(CharacterStates.Shoot, s.State);
        // These frames move StateTime on from zero, so that the zero read after the second shot
        // proves a restart and not a shot that was ignored.
        s.Step(3);
        s.Controller.SetTrigger(CharacterParams.Shoot); // a second shot restarts the kick
        s.Step();
        Assert.Equal(CharacterStates.Shoot, s.State);
        Assert.Equal(0f, s.Controller.StateTime);
        s.Seconds(0.4f);
        Assert.Equal(CharacterStates.Aim, s.State);
        s.Controller.SetBool(CharacterParams.Aiming, false);
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
    }

    [Fact]
    public void A_dead_human_stays_down_ignores_attacks_and_can_be_stood_up()
    {
        var s = new Stage(HumanoidRig.BuildAnimated(HumanoidLook.Scientist));
        s.Controller.SetTrigger(CharacterParams.Attack);
        s.Step(2);
        Assert.Equal(CharacterStates.Attack, s.State);
        // Dead is set while the attack is still playing, so dying has to interrupt it.
        s.Controller.SetBool(CharacterParams.Dead, true);
        s.Step();
        Assert.Equal(CharacterStates.Die, s.State);
        s.Controller.SetTrigger(CharacterParams.Attack);
        s.Controller.SetTrigger(CharacterParams.Shoot);
        s.Seconds(3f);
        Assert.Equal(CharacterStates.Die, s.State);
        var hips = s.Controller.Rig!.Find(HumanBones.Hips)!;
        // The state name alone would not show that the body fell; hips below 0.3 do. A standing
        // guard's hips are above 0.8 in the clone test further down.
        Assert.True(hips.Position.Y < 0.3f);
        s.Controller.SetBool(CharacterParams.Dead, false);
        // Both triggers were set while the body lay dead. They are cleared before it stands up, so
        // that the next step answers to Dead alone and has to give Idle.
        s.Controller.ResetTrigger(CharacterParams.Attack);
        s.Controller.ResetTrigger(CharacterParams.Shoot);
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
    }

    [Fact]
    public void The_creature_walks_runs_and_slashes_back_into_its_stride()
    {
        var s = new Stage(CreatureRig.BuildAnimated(CreatureLook.Default));
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
        s.Controller.SetBool(CharacterParams.Walking, true);
        s.Step();
        Assert.Equal(CharacterStates.Walk, s.State);
        s.Controller.SetBool(CharacterParams.Running, true);
        s.Step();
        Assert.Equal(CharacterStates.Run, s.State);
        s.Controller.SetTrigger(CharacterParams.Attack);
        s.Step();
        Assert.Equal(CharacterStates.Attack, s.State);
        // Entering Attack uses the trigger up, otherwise the creature could strike again after
        // returning to Run.
        Assert.False(s.Controller.IsTriggerSet(CharacterParams.Attack));
        s.Seconds(s.Controller.CurrentState!.Clip.Length);
        Assert.Equal(CharacterStates.Run, s.State);
        s.Controller.SetBool(CharacterParams.Running, false);
        s.Controller.SetBool(CharacterParams.Walking, false);
        s.Step();
        Assert.Equal(CharacterStates.Idle, s.State);
    }

    [Fact]
    public void Move_speed_scales_the_stride_cycle()
    {
        var s = new Stage(CreatureRig.BuildAnimated(CreatureLook.Default));
        s.Controller.SetBool(CharacterParams.Walking, true);
        s.Controller.SetFloat(CharacterParams.MoveSpeed, 2f);
        s.Step();
        // The step before this one only enters Walk. These 30 frames make one second, which at a
        // move speed of 2 brings StateTime to 2, compared to three decimals because it is a sum of
        // floats.
        s.Step(30);
        Assert.Equal(2f, s.Controller.StateTime, 3);
    }

    [Fact]
    public void Clones_of_a_character_template_animate_independently()
    {
        // Only the host and its scene are wanted here; the bare object has no controller, so
        // s.Controller and s.State must not be used in this test.
        var s = new Stage(new SceneObject("unused"));
        var template = new ObjectTemplate("Guard", root => HumanoidRig.BuildAnimated(HumanoidLook.Guard).SetParent(root, keepWorld: false));
        var scene = s.Host.Scene;
        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);
        var ca = a.GetComponentInChildren<AnimationController>()!;
        var cb = b.GetComponentInChildren<AnimationController>()!;
        // Each clone's controller has to point at the rig inside its own copy. If both shared one
        // rig, killing the first guard would lay the second one down too.
        Assert.Same(a.FindChild("Model")!.GetComponent<Rig>(), ca.Rig);
        Assert.Same(b.FindChild("Model")!.GetComponent<Rig>(), cb.Rig);
        s.Step();
        ca.SetBool(CharacterParams.Dead, true);
        s.Seconds(2f);
        Assert.True(ca.Rig!.Find(HumanBones.Hips)!.Position.Y < 0.3f);
        Assert.True(cb.Rig!.Find(HumanBones.Hips)!.Position.Y > 0.8f);
        Assert.Equal(CharacterStates.Idle, cb.CurrentStateName);
    }

    [Fact]
    public void Steady_posing_of_the_characters_allocates_nothing()
    {
        var s = new Stage(HumanoidRig.BuildAnimated(HumanoidLook.Guard));
        var scene = s.Host.Scene;
        scene.Add(HumanoidRig.BuildAnimated(HumanoidLook.Worker));
        scene.Add(CreatureRig.BuildAnimated(CreatureLook.Default));
        s.Step(2);
        var system = scene.GetService<AnimationSystem>();
        var controllers = system.Controllers.ToArray();
        // The three are the guard on the stage and the worker and the creature added straight to
        // the scene.
        Assert.Equal(3, controllers.Length);

        // Each phase lasts 25 frames, so a round takes 150 and a run of 600 goes through four. In
        // the first round frame 30 is phase 1 (walk), frame 75 sets the one attack, and frames 130
        // and 140 fire in phase 5.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Walk, run, stop, strike, aim and shoot in turn, so that every state and blend comes round.
                int phase = i / 25 % 6;
                foreach (var c in controllers)
                {
                    c.SetBool(CharacterParams.Walking, phase is 1 or 2);
                    c.SetBool(CharacterParams.Running, phase == 2);
                    if (i % 25 == 0 && phase == 3) c.SetTrigger(CharacterParams.Attack);
                    // Not every character's layout declares Aiming, so the aim and shoot
                    // parameters are set only where it exists.
                    if (c.HasParameter(CharacterParams.Aiming))
                    {
                        c.SetBool(CharacterParams.Aiming, phase >= 4);
                        if (i % 10 == 0 && phase == 5) c.SetTrigger(CharacterParams.Shoot);
                    }
                }
                // The animation system is run directly instead of stepping the host, so the bytes
                // counted come from setting parameters and posing and not from the rest of the
                // engine's frame.
                system.Run(1f / 60f);
            }
        }

        Run(600); // warm up
        // Posing that allocates does so in every burst; the runtime may now and then allocate once on this
        // thread while the tests run alongside (a method moving to its optimised code), so the least is taken.
        long least = long.MaxValue;
        for (int burst = 0; burst < 3; burst++)
        {
            // The counter covers this thread alone, so tests running on other threads do not add
            // to it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(600);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
