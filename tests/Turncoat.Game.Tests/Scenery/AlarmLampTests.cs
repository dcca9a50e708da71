using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Scenery;
using Turncoat.Game.Tests.Level;

namespace Turncoat.Game.Tests.Scenery;

public class AlarmLampTests
{
    /// <summary>A lamp whose frame tick a test can call with any dt, past the engine's clamp.</summary>
    private sealed class DrivenLamp : AlarmLamp
    {
        public void Frame(float dt) => Tick(dt);
    }

    /// <summary>A wall from the level's fixture template, in a headless scene, its lamp still switched off.</summary>
    private sealed class LampRig
    {
        public LampRig(int seed = 5, float frameTime = 1f / 60f)
        {
            Host = new HeadlessHost(seed: seed, frameTime: frameTime);
            Host.Engine.ThrowOnErrors = true;
            Host.Register("Lamp", scene => Wall = scene.Instantiate(FixtureTemplates.Wall(On, Off), new Vector3(4f, 1.58f, 2f), Rotations.FromEuler(0f, 90f, 0f)));
            Host.Load("Lamp");
            LampObject = Wall.GetChild(0);
            Lamp = LampObject.GetComponent<AlarmLamp>()!;
        }

        public Material On { get; } = new("on", Color.White);
        public Material Off { get; } = new("off", Color.Black);
        public HeadlessHost Host { get; }
        public SceneObject Wall { get; private set; } = null!;
        public SceneObject LampObject { get; }
        public AlarmLamp Lamp { get; }
        public MeshRenderer Bulb => LampObject.GetChild(0).GetComponent<MeshRenderer>()!;
        public SceneObject Glow => LampObject.GetChild(1);

        public void SwitchOn()
        {
            LampObject.SetActive(true);
            Host.Step();
        }
    }

    [Fact]
    public void A_switched_off_lamp_does_not_start()
    {
        var rig = new LampRig();
        rig.Host.Step(3);
        Assert.False(rig.Lamp.Started);
        Assert.Equal(0f, rig.Lamp.timer);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_lamp_starts_dark_and_blinks_dark_for_1_4_to_2_2_s_and_lit_for_0_9_to_1_1_s(int seed)
    {
        const float dt = 0.01f;
        var rig = new LampRig(seed, dt);
        rig.SwitchOn();
        Assert.False(rig.Lamp.alarmNow);
        Assert.InRange(rig.Lamp.timer, 1.4f - dt, 2.2f);

        var switches = new List<(int Frame, bool Lit)>();
        bool last = false;
        for (int frame = 1; frame <= 1200; frame++)
        {
            rig.Host.Step();
            if (rig.Lamp.alarmNow == last) continue;
            last = rig.Lamp.alarmNow;
            switches.Add((frame, last));
            Assert.Same(last ? rig.On : rig.Off, rig.Bulb.Material);
            Assert.Equal(last, rig.Glow.ActiveSelf);
            Assert.InRange(rig.Lamp.timer, last ? 0.9f : 1.4f, last ? 1.1f : 2.2f);
        }
        Assert.True(switches.Count >= 8);
        Assert.True(switches[0].Lit);
        for (int i = 1; i < switches.Count; i++)
        {
            float seconds = (switches[i].Frame - switches[i - 1].Frame) * dt;
            if (switches[i].Lit) Assert.InRange(seconds, 1.4f - 1e-3f, 2.2f + dt + 1e-3f);
            else Assert.InRange(seconds, 0.9f - 1e-3f, 1.1f + dt + 1e-3f);
        }
    }

    [Fact]
    public void SwitchAlarm_swaps_the_material_the_alarm_and_the_timer()
    {
        var rig = new LampRig();
        rig.SwitchOn();
        rig.Lamp.SwitchAlarm();
        Assert.True(rig.Lamp.alarmNow);
        Assert.Same(rig.On, rig.Bulb.Material);
        Assert.True(rig.Glow.ActiveSelf);
        Assert.InRange(rig.Lamp.timer, 0.9f, 1.1f);
        rig.Lamp.SwitchAlarm();
        Assert.False(rig.Lamp.alarmNow);
        Assert.Same(rig.Off, rig.Bulb.Material);
        Assert.False(rig.Glow.ActiveSelf);
        Assert.InRange(rig.Lamp.timer, 1.4f, 2.2f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(1000f)]
    [InlineData(float.MaxValue)]
    public void A_frame_with_a_huge_dt_switches_the_lamp_once(float dt)
    {
        var host = new HeadlessHost(seed: 3);
        host.Engine.ThrowOnErrors = true;
        DrivenLamp lamp = null!;
        host.Register("Lamp", scene =>
        {
            var o = scene.CreateObject("Lamp");
            o.AddComponent(new MeshRenderer());
            lamp = o.AddComponent<DrivenLamp>();
        });
        host.Load("Lamp");
        host.Step();
        lamp.Frame(dt);
        Assert.True(lamp.alarmNow);
        Assert.InRange(lamp.timer, 0.9f, 1.1f);
        lamp.Frame(dt);
        Assert.False(lamp.alarmNow);
        Assert.InRange(lamp.timer, 1.4f, 2.2f);
    }

    [Fact]
    public void A_long_engine_frame_switches_the_lamp_at_most_once()
    {
        var rig = new LampRig(frameTime: 30f);
        rig.SwitchOn();
        rig.Lamp.timer = 0.01f;
        rig.Host.Step();
        Assert.True(rig.Lamp.alarmNow);
        Assert.InRange(rig.Lamp.timer, 0.9f, 1.1f);
    }

    [Fact]
    public void The_timer_stands_still_while_the_wall_is_switched_off()
    {
        var rig = new LampRig();
        rig.SwitchOn();
        float timer = rig.Lamp.timer;
        rig.Wall.SetActive(false);
        rig.Host.Step(300);
        Assert.Equal(timer, rig.Lamp.timer);
        Assert.False(rig.Lamp.alarmNow);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Turn_around_set_before_the_start_moves_the_lamp_along_its_local_z_and_turns_it(bool turnAround, bool expectTurned)
    {
        var rig = new LampRig();
        var position = rig.LampObject.Transform.LocalPosition;
        var rotation = rig.LampObject.Transform.LocalRotation;
        rig.Lamp.turnAround = turnAround;
        rig.SwitchOn();
        var moved = expectTurned ? position + new Vector3(0f, 0f, 1.1f) : position;
        Grid.AssertNear(moved, rig.LampObject.Transform.LocalPosition, 1e-5f);
        var turned = expectTurned ? rotation * Rotations.FromEuler(0f, 180f, 0f) : rotation;
        Assert.True(Rotations.Angle(turned, rig.LampObject.Transform.LocalRotation) < 0.01f);
        // The lamp's yaw 180 becomes 0: it faces the other way.
        Assert.Equal(expectTurned ? 0f : 180f, Rotations.Wrap360(MathF.Round(rig.LampObject.Transform.LocalEulerAngles.Y)) % 360f);
    }

    [Fact]
    public void Turn_around_set_after_the_start_has_no_effect()
    {
        var rig = new LampRig();
        rig.SwitchOn();
        var position = rig.LampObject.Transform.LocalPosition;
        var rotation = rig.LampObject.Transform.LocalRotation;
        rig.Lamp.turnAround = true;
        rig.Host.Step(200);
        Assert.Equal(position, rig.LampObject.Transform.LocalPosition);
        Assert.Equal(rotation, rig.LampObject.Transform.LocalRotation);
    }

    [Fact]
    public void A_lamp_without_its_mesh_child_or_alarm_still_blinks()
    {
        var host = new HeadlessHost(seed: 9, frameTime: 0.1f);
        host.Engine.ThrowOnErrors = true;
        AlarmLamp lamp = null!;
        host.Register("Lamp", scene => lamp = scene.CreateObject("Lamp").AddComponent<AlarmLamp>());
        host.Load("Lamp");
        Assert.True(host.StepUntil(() => lamp.alarmNow, 25));
        Assert.True(host.StepUntil(() => !lamp.alarmNow, 15));
    }
}
