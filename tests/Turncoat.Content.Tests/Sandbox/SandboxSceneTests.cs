/*
 * Runs the sandbox scene through its physics, walking, ragdoll and path finding without a window.
 * Load gives each test a fresh scene that has already run ten frames, after which the test holds
 * or taps a key, steps on and checks where things ended up. The positions expected here depend on
 * the layout of the room, so moving its walls or floor means changing these numbers.
 */
using Turncoat.Content.Sandbox;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;

namespace Turncoat.Content.Tests.Sandbox;

public class SandboxSceneTests
{
    private static HeadlessHost Load()
    {
        var host = new HeadlessHost(seed: 5);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(GameContent.Sandbox);
        host.Step(10);
        return host;
    }

    [Fact]
    public void The_room_stands_the_mesh_is_baked_and_the_walker_lands_on_the_floor()
    {
        var host = Load();
        // With the ten frames from Load this makes sixty, time enough for the walker to drop and
        // settle.
        host.Step(50);
        Assert.True(host.Scene.GetService<NavMesh>().IsBuilt);
        var walker = host.Find("Walker")!;
        Assert.True(walker.GetComponent<CharacterMover>()!.IsGrounded);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.2f);
    }

    [Fact]
    public void Holding_forward_walks_the_walker_and_a_wall_stops_it()
    {
        var host = Load();
        var walker = host.Find("Walker")!;
        float z0 = walker.Transform.Position.Z;
        host.Input.SetKey(Key.W, true);
        host.Step(60);
        Assert.True(walker.Transform.Position.Z > z0 + 3f, $"walked only from {z0} to {walker.Transform.Position.Z}");
        // The key is still held, so the walker keeps pushing for 240 more frames. Its centre
        // should stop near 2.7 - 0.45 = 2.25, and the upper limit of 2.3 leaves 0.05 for contact
        // slack.
        host.Step(240);
        // The inner wall's near face is at z = 2.7; the walker's capsule (radius 0.45) stops before it.
        Assert.InRange(walker.Transform.Position.Z, 1.5f, 2.3f);
    }

    [Fact]
    public void A_dropped_ragdoll_falls_and_rests_on_the_floor_in_one_piece()
    {
        var host = Load();
        // The key is down for one stepped frame and then let go, so this is a tap and not a hold.
        host.Step(i => i.SetKey(Key.R, true));
        host.Input.SetKey(Key.R, false);
        host.Step(300);
        var doll = host.Find("Ragdoll")!;
        foreach (var body in doll.GetComponentsInChildren<RigidBody>())
        {
            Assert.False(body.IsKinematic);
            Assert.InRange(body.Transform.Position.Y, 0f, 0.8f);
        }
        foreach (var joint in doll.GetComponentsInChildren<Joint>())
            Assert.True(joint.Separation < 0.1f, $"{joint.SceneObject.Name} came apart by {joint.Separation}");
    }

    [Fact]
    public void Agents_sent_to_the_crosshair_walk_there_around_the_inner_wall()
    {
        var host = Load();
        host.Step(i => i.SetKey(Key.G, true));
        host.Input.SetKey(Key.G, false);
        var agents = host.Scene.FindComponents<NavigationAgent>();
        Assert.Equal(3, agents.Count);
        Assert.All(agents, a => Assert.True(a.HasPath));
        var target = agents[0].Destination;
        // An agent counts as finished when it has lost its path or is within 1.5 of its goal. The
        // outcome of the wait is not asserted here; the distances below decide.
        host.StepUntil(() => agents.TrueForAll(a => !a.HasPath || a.RemainingDistance < 1.5f), 1200);
        Assert.All(agents, a =>
        {
            var d = a.Transform.Position - target;
            // Height is dropped so that only the distance across the floor counts.
            d.Y = 0;
            Assert.True(d.Length() < 2.5f, $"{a.Name} stopped {d.Length():0.0} from the target");
        });
    }
}
