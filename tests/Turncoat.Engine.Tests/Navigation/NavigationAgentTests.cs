/*
 * Runs navigation agents over small built levels and checks where they stand, how they walk and
 * what survives when they are stopped, moved, switched off or given a new mesh. A test makes rooms
 * and walls in a NavFixture, builds the mesh, adds agents and then drives the scene with Host.Step
 * or StepUntil. Most tests step once before giving a destination, because an agent is put on the
 * mesh by its first tick and cannot plan before that. Expected positions come from the level's own
 * measurements, so changing a room or wall means working out the numbers again.
 */
using System.Numerics;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Navigation;

/// <summary>
/// Two figures lie behind the limits below. Agents keep 0.5 from walls, so a room from 0 to 10 can
/// be walked from 0.5 to 9.5. Sixty steps make one second, so a limit of 600 steps gives an agent
/// ten seconds to arrive.
/// </summary>
public class NavigationAgentTests
{
    /// <summary>
    /// Drops the height, so that an agent's base offset does not count in distances along the
    /// floor.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// A room from -5 to 5 both ways, cut by a wall that leaves an opening only from z 2.5 to 5.
    /// With 0.5 kept clear at both ends, an agent can cross between z 3 and 4.5, so a walk between
    /// the two southern halves must go round the wall's north end.
    /// </summary>
    private static NavFixture WalledRoom(out SceneObject wall)
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        wall = f.Wall(-0.25f, -5, 0.25f, 2.5f);
        f.Build();
        return f;
    }

    /// <summary>
    /// The same walk with and without a stopping distance. The target lies straight south of the
    /// wall's end, on the far side, and the last leg is over 6 long, so at 1.5 to go the agent is
    /// already on it and the path left equals the straight distance measured below.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_wall_and_stops_within_the_stopping_distance(float stopping)
    {
        var f = WalledRoom(out var wall);
        var agent = f.Agent("Human", new Vector3(-3, 0, -3));
        agent.StoppingDistance = stopping;
        f.Host.Step();
        var target = new Vector3(3, 0, -3);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float closest = float.MaxValue;
        var trail = new NavPath();
        // The condition also records the trail, so the clearance check covers the whole walk and
        // not just its end.
        bool arrived = f.Host.StepUntil(() =>
        {
            trail.Add(agent.Transform.Position);
            return agent.HasArrived;
        }, 60 * 20);

        Assert.True(arrived, $"still {agent.RemainingDistance} to go");
        Assert.True(agent.RemainingDistance <= stopping + 1e-3f);
        float gap = Vector2.Distance(Flat(agent.Transform.Position), Flat(target));
        Assert.InRange(gap, stopping - 0.05f, stopping + 0.05f);
        // Where it walked kept the radius from the wall.
        closest = NavFixture.Clearance(trail, wall);
        Assert.True(closest >= 0.5f - 0.02f, $"came within {closest} of the wall");
        // And it stays stopped.
        var there = agent.Transform.Position;
        f.Host.Step(30);
        // Compared exactly: an arrived agent may not creep even slightly. Arriving does not drop
        // the path either, so HasPath alone does not tell that an agent is still walking.
        Assert.Equal(there, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>
    /// The agents under an object, found from the system's list, are the ones a walk of the subtree finds:
    /// nested ones too, not those on switched-off objects or under other objects, not destroyed ones.
    /// </summary>
    [Fact]
    public void The_agents_under_an_object_are_those_a_walk_of_its_subtree_finds()
    {
        var f = new NavFixture();
        var crowd = f.Scene.CreateObject("Crowd");
        var others = f.Scene.CreateObject("Others");
        // Makes the agent first and moves it under its parent afterwards, so the lookup has to go
        // by the parent an object has now.
        NavigationAgent Under(string name, SceneObject parent)
        {
            var a = f.Agent(name, Vector3.Zero);
            a.SceneObject.SetParent(parent);
            return a;
        }
        var plain = Under("Plain", crowd);
        var disabled = Under("Disabled", crowd);
        // Only the component is switched off here, and its object stays active, so this agent
        // still counts as one under the crowd.
        disabled.Enabled = false;
        var nested = Under("Nested", plain.SceneObject);
        var group = f.Scene.CreateObject("Group", crowd);
        Under("In a group", group);
        var off = Under("Switched off", crowd);
        off.SceneObject.SetActive(false);
        var offGroup = f.Scene.CreateObject("Switched off group", crowd);
        Under("In a switched-off group", offGroup);
        // Switched off after its agent was added: an agent whose own object is on must still drop
        // out when a parent is off.
        offGroup.SetActive(false);
        Under("Elsewhere", others);
        Under("Destroyed", crowd).SceneObject.Destroy();
        var system = f.Scene.GetService<NavigationSystem>();

        foreach (var root in new[] { crowd, plain.SceneObject, group, offGroup, others })
        {
            var found = new List<NavigationAgent>();
            system.AgentsUnder(root, found);
            var walked = root.GetComponentsInChildren<NavigationAgent>();
            // Names are sorted on both sides, as the order in which agents are found is not part
            // of what is promised.
            Assert.Equal(walked.Select(a => a.Name).Order(), found.Select(a => a.Name).Order());
        }
        var all = new List<NavigationAgent>();
        system.AgentsUnder(crowd, all);
        // Spelled out by name, since the comparison above would also pass if both ways of looking
        // left out the same agents.
        Assert.Equal(["Disabled", "In a group", "Nested", "Plain"], all.Select(a => a.Name).Order());
    }

    /// <summary>
    /// Stopping differs from dropping the path: destination and path are kept, so clearing the flag
    /// is enough to walk on without a new SetDestination.
    /// </summary>
    [Fact]
    public void The_stopped_flag_freezes_the_agent_and_clearing_it_walks_on()
    {
        var f = WalledRoom(out _);
        var agent = f.Agent("Human", new Vector3(-3, 0, 3));
        f.Host.Step();
        agent.Destination = new Vector3(3, 0, 3);
        f.Host.Step(20);
        var moving = agent.Transform.Position;
        Assert.True(moving.X > -3f + 0.5f);

        agent.IsStopped = true;
        f.Host.Step(30);

        Assert.Equal(moving, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(3, 0, 3), agent.Destination);

        agent.IsStopped = false;
        Assert.True(f.Host.StepUntil(() => agent.HasArrived, 600));
        Assert.True(Vector2.Distance(Flat(agent.Transform.Position), new Vector2(3, 3)) < 0.05f);
    }

    /// <summary>
    /// Switching the component off and on forgets the path, unlike switching its object off and on,
    /// which the last test here covers.
    /// </summary>
    [Fact]
    public void Switching_the_agent_off_and_on_resets_it_onto_the_mesh_where_it_now_is()
    {
        var f = WalledRoom(out _);
        var agent = f.Agent("Human", new Vector3(-3, 0, -3), baseOffset: 1f);
        f.Host.Step();
        agent.SetDestination(new Vector3(3, 0, -3));
        f.Host.Step(10);
        agent.Enabled = false;
        var frozen = agent.Transform.Position;
        f.Host.Step(10);
        Assert.Equal(frozen, agent.Transform.Position);

        // Moved by hand, into the thick of the wall, while switched off.
        agent.Transform.Position = new Vector3(0, 4, -4);
        // No step follows before the checks: enabling must itself put the agent on the mesh. The
        // wall's faces are at x -0.25 and 0.25, so with 0.5 kept clear the nearest free ground
        // starts 0.75 from the middle.
        agent.Enabled = true;

        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        var p = agent.Transform.Position;
        Assert.Equal(1f, p.Y, 3);
        Assert.True(MathF.Abs(p.X) >= 0.75f - 1e-3f, $"still in the wall at {p}");
        f.Host.Step(30);
        // Standing still for half a second shows that the old destination was not taken up again.
        Assert.Equal(p, agent.Transform.Position);
    }

    /// <summary>
    /// The start is 3 beyond the wall line at x 10. The nearest walkable point is at 10 - 0.5 = 9.5
    /// with z unchanged, and the pivot comes to rest at the base offset above the floor.
    /// </summary>
    [Fact]
    public void An_agent_placed_beyond_the_room_walls_snaps_onto_the_floor_inside()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var agent = f.Agent("Human", new Vector3(13, 1.75f, 5), baseOffset: 1.75f);

        f.Host.Step();

        var p = agent.Transform.Position;
        Assert.Equal(9.5f, p.X, 2);
        Assert.Equal(5f, p.Z, 2);
        Assert.Equal(1.75f, p.Y, 3);
        Assert.True(agent.IsOnNavMesh);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(1.75f)]
    public void The_pivot_stays_at_the_base_offset_above_the_floor_for_an_agent_spawned_in_the_air(float offset)
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        // Spawned three units up (a clone made where a player was in mid-jump).
        var template = new SceneObject("Human");
        template.AddComponent<NavigationAgent>().BaseOffset = offset;
        // The offset is set on the template alone, so the clone has to carry it over.
        var clone = f.Scene.Instantiate(template, new Vector3(2, 3 + offset, 2), Quaternion.Identity);
        var agent = clone.GetComponent<NavigationAgent>()!;
        agent.Speed = 4f;

        f.Host.Step();
        Assert.Equal(offset, clone.Transform.Position.Y, 3);

        agent.SetDestination(new Vector3(8, 0, 8));
        // From (2, 2) to (8, 8) is about 8.5, which takes at least 128 steps at speed 4. The 200
        // steps leave time to arrive, and the height is checked on the way as well as at the end.
        for (int i = 0; i < 200; i++)
        {
            f.Host.Step();
            Assert.Equal(offset, clone.Transform.Position.Y, 3);
        }
        Assert.True(agent.HasArrived);
    }

    [Fact]
    public void Setting_the_destination_before_the_first_tick_plans_once_the_agent_stands_on_the_mesh()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var agent = f.Agent("Human", new Vector3(2, 0, 2));

        // False because there is no path yet, but the destination is remembered: the agent arrives
        // without being asked again.
        Assert.False(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.True(f.Host.StepUntil(() => agent.HasArrived, 600));
        Assert.Equal(new Vector2(8, 8), Flat(agent.Transform.Position));
    }

    /// <summary>
    /// The starts mirror each other about the target's x, so both agents have the same way to go
    /// and meet there together. They cannot both stand on the point, so the test asks for nearness
    /// to it and not for arrival.
    /// </summary>
    [Fact]
    public void Two_agents_sent_to_one_point_keep_apart()
    {
        var f = new NavFixture();
        f.Room(0, 0, 12, 12);
        f.Build();
        var a = f.Agent("A", new Vector3(2, 0, 2));
        var b = f.Agent("B", new Vector3(10, 0, 2));
        f.Host.Step();
        var target = new Vector3(6, 0, 9);
        a.SetDestination(target);
        b.SetDestination(target);

        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            f.Host.Step();
            if (i > 10) closest = MathF.Min(closest, Vector2.Distance(Flat(a.Transform.Position), Flat(b.Transform.Position)));
        }

        float apart = Vector2.Distance(Flat(a.Transform.Position), Flat(b.Transform.Position));
        // Two agents of radius 0.5 just touch at 1.0. They may end slightly closer than that, and
        // closer still for a moment while they jostle.
        Assert.True(apart >= 0.9f, $"only {apart} apart at the end");
        Assert.True(closest >= 0.75f, $"came within {closest} of each other");
        // Both ended up near the target.
        Assert.True(Vector2.Distance(Flat(a.Transform.Position), Flat(target)) < 1.5f);
        Assert.True(Vector2.Distance(Flat(b.Transform.Position), Flat(target)) < 1.5f);
    }

    /// <summary>
    /// Agents at exactly the same point have no direction between them to part along, and this spot
    /// is only 0.1 from both edges of the walkable ground, so pushes toward the corner must be held
    /// back at 0.5.
    /// </summary>
    [Fact]
    public void Agents_on_one_spot_part_and_none_is_pushed_off_the_mesh()
    {
        var f = new NavFixture();
        f.Room(0, 0, 4, 4);
        f.Build();
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 6; i++) agents.Add(f.Agent("A" + i, new Vector3(0.6f, 0, 0.6f)));

        f.Host.Step(120);

        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].Transform.Position;
            Assert.InRange(p.X, 0.5f - 1e-3f, 3.5f + 1e-3f);
            Assert.InRange(p.Z, 0.5f - 1e-3f, 3.5f + 1e-3f);
            for (int j = 0; j < i; j++)
                Assert.True(Vector2.Distance(Flat(p), Flat(agents[j].Transform.Position)) > 0.3f);
        }
    }

    /// <summary>
    /// Nothing joins the two rooms. SetDestination answers false yet still gives a partial path,
    /// and HasArrived then refers to that path's end: the first room's edge at 8 - 0.5 = 7.5, level
    /// with the target.
    /// </summary>
    [Fact]
    public void An_unreachable_destination_takes_the_agent_to_the_nearest_reachable_point()
    {
        var f = new NavFixture();
        f.Room(0, 0, 8, 8);
        f.Room(20, 0, 28, 8);
        f.Build();
        var agent = f.Agent("Human", new Vector3(2, 0, 4));
        f.Host.Step();

        Assert.False(agent.SetDestination(new Vector3(24, 0, 4)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(f.Host.StepUntil(() => agent.HasArrived, 600));
        Assert.Equal(7.5f, agent.Transform.Position.X, 2);
        Assert.Equal(4f, agent.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_agent_turns_toward_where_it_walks_at_its_angular_speed()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var agent = f.Agent("Human", new Vector3(2, 0, 5));
        agent.AngularSpeed = 90f;
        f.Host.Step();
        // Facing +z; the target is along +x, a quarter turn away.
        agent.SetDestination(new Vector3(9, 0, 5));

        f.Host.Step(30);
        float turned = Rotations.Angle(Quaternion.Identity, agent.Transform.Rotation);
        // Thirty steps are half a second, so 90 degrees a second gives about 45.
        Assert.InRange(turned, 40f, 50f);

        // Ninety steps in all would allow 135 degrees, more than the quarter turn needed, so the
        // agent must also stop turning once it faces its way.
        f.Host.Step(60);
        var fwd = agent.Transform.Forward;
        Assert.True(fwd.X > 0.99f, $"facing {fwd}");
    }

    /// <summary>
    /// The destination is on the west side and the new place on the east, so the old path is of no
    /// use: the agent must accept where it was put, keep its destination and plan from there.
    /// </summary>
    [Fact]
    public void Moving_the_object_by_hand_puts_the_agent_down_there_and_plans_again()
    {
        var f = WalledRoom(out _);
        var agent = f.Agent("Human", new Vector3(-3, 0, -3));
        f.Host.Step();
        agent.SetDestination(new Vector3(-3, 0, 3));
        f.Host.Step(5);

        agent.Transform.Position = new Vector3(3, 0, -3);
        f.Host.Step();

        Assert.True(agent.Transform.Position.X > 2.5f);
        Assert.True(agent.HasPath);
        // The new path goes round the wall from the east side.
        Assert.Contains(agent.PathCorners, c => c.Z >= 3f - 1e-3f);
        Assert.True(f.Host.StepUntil(() => agent.HasArrived, 60 * 10));
    }

    [Fact]
    public void A_rebuild_with_a_new_wall_makes_walking_agents_go_round_it()
    {
        var f = new NavFixture();
        f.Room(-5, -5, 5, 5);
        f.Build();
        var agent = f.Agent("Human", new Vector3(-4, 0, 0), speed: 2f);
        f.Host.Step();
        agent.SetDestination(new Vector3(4, 0, 0));
        // Just the start and the end: nothing stands in the way yet.
        Assert.Equal(2, agent.PathCorners.Count);
        // At speed 2 these ten steps cover at most a third of a unit, so the agent is still well
        // short of x 0 when the wall goes up there.
        f.Host.Step(10);

        var wall = f.Wall(-0.25f, -5, 0.25f, 3);
        // Building again is the only signal the agent gets; the destination is not set anew.
        f.Build();
        var trail = new NavPath();
        Assert.True(f.Host.StepUntil(() =>
        {
            trail.Add(agent.Transform.Position);
            return agent.HasArrived;
        }, 60 * 15));

        Assert.True(NavFixture.Clearance(trail, wall) >= 0.5f - 0.02f);
        Assert.True(agent.PathCorners.Count > 2);
    }

    /// <summary>
    /// Warp acts without waiting for a step. It takes a point on the floor, and the pivot ends up
    /// the base offset above it, here at 1.5.
    /// </summary>
    [Fact]
    public void Warp_moves_the_agent_at_once_and_drops_its_path()
    {
        var f = WalledRoom(out _);
        var agent = f.Agent("Human", new Vector3(-3, 0, -3), baseOffset: 1.5f);
        f.Host.Step();
        agent.SetDestination(new Vector3(3, 0, -3));

        Assert.True(agent.Warp(new Vector3(3, 0, 3)));

        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(3, 1.5f, 3), agent.Transform.Position);
        f.Host.Step(10);
        Assert.Equal(new Vector3(3, 1.5f, 3), agent.Transform.Position);
    }

    /// <summary>
    /// The list of agents is checked without a step in between, so joining and leaving must happen
    /// as soon as an object is cloned or destroyed.
    /// </summary>
    [Fact]
    public void Removed_agents_leave_the_system_and_clones_join_it()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var a = f.Agent("A", new Vector3(2, 0, 2));
        var clone = f.Scene.Instantiate(a.SceneObject, new Vector3(6, 0, 6), Quaternion.Identity);
        var system = f.Scene.GetService<NavigationSystem>();
        Assert.Equal(2, system.Agents.Count);

        a.SceneObject.Destroy();
        Assert.Single(system.Agents);

        var b = clone.GetComponent<NavigationAgent>()!;
        f.Host.Step();
        b.SetDestination(new Vector3(8, 0, 2));
        Assert.True(f.Host.StepUntil(() => b.HasArrived, 600));
        Assert.Equal(new Vector2(8, 2), Flat(b.Transform.Position));
    }

    /// <summary>
    /// Here the whole object goes off and on. The agent stands still meanwhile, but keeps its
    /// destination and walks on with no new call.
    /// </summary>
    [Fact]
    public void An_object_switched_off_and_on_keeps_its_agent_going_to_its_destination()
    {
        var f = new NavFixture();
        f.Room(0, 0, 10, 10);
        f.Build();
        var agent = f.Agent("Human", new Vector3(2, 0, 2));
        f.Host.Step();
        agent.SetDestination(new Vector3(8, 0, 8));
        f.Host.Step(10);

        agent.SceneObject.SetActive(false);
        var off = agent.Transform.Position;
        f.Host.Step(10);
        Assert.Equal(off, agent.Transform.Position);
        agent.SceneObject.SetActive(true);

        Assert.True(f.Host.StepUntil(() => agent.HasArrived, 600));
        Assert.Equal(new Vector2(8, 8), Flat(agent.Transform.Position));
    }
}
