using System.Numerics;
using Turncoat.Content.Models;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Content.Tests.Level;

/// <summary>
/// A fight in a generated level with one frame of a whole second in the middle (the machine stalled): guards
/// shoot, humans die into ragdolls, and the long frame must neither let a bullet through a wall nor blow a
/// ragdoll apart.
/// </summary>
public class LongFrameFightTests
{
    /// <summary>Remembers the first contact of the bullet it sits on.</summary>
    private sealed class HitProbe : Component, IContactListener
    {
        public Vector3? Point;
        public SceneObject? Other;

        public void OnContact(in Contact contact)
        {
            if (Point is not null) return;
            Point = contact.Point;
            Other = contact.OtherObject;
        }
    }

    private sealed class BulletTrack(HitProbe probe, Vector3 at)
    {
        public HitProbe Probe { get; } = probe;
        public Vector3 Last { get; set; } = at;
        public bool Done { get; set; }
    }

    /// <summary>A solid box of the level's walls (wall slabs, corner columns, ceiling slabs), in its own frame.</summary>
    private readonly record struct WallBox(SceneObject Owner, Vector3 Center, Vector3 Half)
    {
        /// <summary>Where along p0→p1 (0 to 1) the segment first touches the box, or null; 0 when p0 is inside.</summary>
        public float? Enter(Vector3 p0, Vector3 p1)
        {
            var a = Owner.Transform.InverseTransformPoint(p0) - Center;
            var b = Owner.Transform.InverseTransformPoint(p1) - Center;
            float t0 = 0f, t1 = 1f;
            for (int axis = 0; axis < 3; axis++)
            {
                float s = Component(a, axis), d = Component(b, axis) - s, h = Component(Half, axis);
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (MathF.Abs(s) > h) return null;
                    continue;
                }
                float u = (-h - s) / d, v = (h - s) / d;
                if (u > v) (u, v) = (v, u);
                t0 = MathF.Max(t0, u);
                t1 = MathF.Min(t1, v);
                if (t0 > t1) return null;
            }
            return t0;
        }

        private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
    }

    private sealed class Fight
    {
        public required HeadlessHost Host { get; init; }
        public required SC_FPSController Player { get; init; }
        public required List<WallBox> Walls { get; init; }
        public required List<EnemyScript> Humans { get; init; }
        public readonly Dictionary<SceneObject, BulletTrack> Bullets = [];
        public readonly Dictionary<EnemyScript, float> SpeedLimit = [];
        public readonly List<string> Faults = [];
        public bool LongFrame;
        public int LongFrameWallCrossings;
        public int LongFrameRagdolls;
        public int GuardShots;
        public bool FiringFromTest;

        /// <summary>The first wall a point moving from p0 to p1 meets: how far along, and which; null when none.</summary>
        public (float Distance, SceneObject Wall)? FirstWall(Vector3 p0, Vector3 p1)
        {
            (float, SceneObject)? best = null;
            float length = Vector3.Distance(p0, p1);
            foreach (var w in Walls)
            {
                if (!w.Owner.ActiveInHierarchy) continue;
                if (w.Enter(p0, p1) is float t && (best is null || t * length < best.Value.Item1)) best = (t * length, w.Owner);
            }
            return best;
        }

        public void Step(float dt)
        {
            Player.resurrectionImmortality = 1000f;
            Host.Engine.Frame(dt);
            Watch();
        }

        public void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) Step(1f / 60f);
        }

        public void Kill(EnemyScript human)
        {
            // A corpse carries on with the speed it ran at (the level makes humans fast); it may fall faster
            // than that, never much faster.
            SpeedLimit[human] = (human.agent?.Speed ?? 0f) * 1.5f + 8f;
            human.Damage(human.hp + 10_000);
        }

        /// <summary>Checks every bullet's move and every ragdoll's bones after a frame.</summary>
        private void Watch()
        {
            string when = LongFrame ? "in the long frame" : $"at frame {Host.Engine.FrameCount}";
            foreach (var root in Host.Scene.Roots.ToList())
            {
                if (!root.Exists || root.GetComponent<BulletScript>() is not { } bullet) continue;
                var at = root.Transform.Position;
                if (!Bullets.TryGetValue(root, out var track))
                {
                    // A bullet fired this frame has not moved yet: it flies from here.
                    Bullets[root] = new BulletTrack(root.AddComponent(new HitProbe()), at) { Done = bullet.hitSomething };
                    if (!FiringFromTest) GuardShots++;
                    continue;
                }
                if (track.Done) continue;
                var wall = FirstWall(track.Last, at);
                if (LongFrame && wall is not null) LongFrameWallCrossings++;
                if (bullet.hitSomething)
                {
                    track.Done = true;
                    var hit = track.Probe.Point;
                    if (hit is null) Faults.Add($"{when}: a bullet stopped without a contact");
                    else if (wall is { } w && Vector3.Distance(track.Last, hit.Value) > w.Distance + 0.15f)
                        Faults.Add($"{when}: a bullet hit '{track.Probe.Other?.Name}' at {hit.Value}, {Vector3.Distance(track.Last, hit.Value):0.00} along its path, beyond '{w.Wall.Name}' at {w.Distance:0.00}");
                }
                else if (wall is { } w)
                {
                    Faults.Add($"{when}: a bullet flew from {track.Last} to {at} through '{w.Wall.Name}'");
                }
                track.Last = at;
            }

            foreach (var (human, limit) in SpeedLimit)
            {
                if (!human.SceneObject.Exists || human.SceneObject.ChildCount < 2) continue;
                var bones = human.SceneObject.GetChild(1);
                if (!bones.ActiveInHierarchy) continue;
                if (LongFrame) LongFrameRagdolls++;
                var hips = Find(bones, HumanBones.Hips)!.Transform.Position;
                foreach (var body in bones.GetComponentsInChildren<RigidBody>())
                {
                    var p = body.Transform.Position;
                    float speed = body.Velocity.Length();
                    string bone = $"{when}: '{body.SceneObject.Name}' of '{human.Name}'";
                    if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(speed)) Faults.Add($"{bone} is at {p} moving at {speed}");
                    else if (p.Y < -0.25f) Faults.Add($"{bone} sank to {p.Y:0.00} below the floor");
                    else if (speed > limit) Faults.Add($"{bone} moves at {speed:0.0} units/s (at most {limit:0.0})");
                    else if (Vector3.Distance(p, hips) > 1.5f) Faults.Add($"{bone} is {Vector3.Distance(p, hips):0.00} from the hips");
                }
                foreach (var joint in bones.GetComponentsInChildren<Joint>())
                    if (joint.Separation > 0.25f) Faults.Add($"{when}: the joint of '{joint.SceneObject.Name}' of '{human.Name}' came apart by {joint.Separation:0.00}");
            }
        }
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }

    private static Fight Start(int difficulty, int level, int seed)
    {
        var host = LevelSceneTests.Load(GameContent.GameScene, difficulty, level, seed);
        // Everything in the level takes part, however far from the player.
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        maker.DisableDistance = float.MaxValue;
        maker.ObjectUpdate();
        maker.NpcUpdate();

        var walls = new List<WallBox>();
        foreach (var root in host.Scene.Roots)
            foreach (var box in root.GetComponentsInChildren<BoxCollider>())
                if (box.SceneObject.Layer == GameLayers.Walls && box.Enabled)
                    walls.Add(new WallBox(box.SceneObject, box.Center, box.Size / 2f));
        var humans = host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>().ToList();
        return new Fight
        {
            Host = host,
            Player = host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!,
            Walls = walls,
            Humans = humans,
        };
    }

    [Theory]
    [InlineData(Difficulty.Hard, 6, 31)]
    [InlineData(Difficulty.Normal, 3, 32)]
    [InlineData(Difficulty.Hard, 12, 33)]
    public void A_one_second_frame_in_a_fight_lets_no_bullet_through_a_wall_and_blows_no_ragdoll_apart(int difficulty, int level, int seed)
    {
        var f = Start(difficulty, level, seed);
        var guard = f.Humans.FirstOrDefault(h => h.bullet is not null && !h.turned);
        Assert.True(guard is not null, "the level has no guard");

        // The player walks up to the guard: three units away, on a side with no wall in between.
        var g = guard.Transform.Position;
        var spot = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ }
            .Select(d => g + d * 3f)
            .First(p => f.FirstWall(g + Vector3.UnitY, p + Vector3.UnitY + (p - g) * 0.3f) is null);
        var playerObject = f.Player.SceneObject;
        playerObject.Transform.Position = spot;
        f.Host.Scene.GetService<PhysicsWorld>().SyncTransforms();
        f.Run(2f);
        Assert.True(f.GuardShots > 0, "the guards never fired at the player");

        // Humans near the player die: some a quarter second before the stall, some on the frame before it.
        var victims = f.Humans.Where(h => !h.dead && h != guard)
            .OrderBy(h => Vector3.Distance(h.Transform.Position, spot)).Take(5).ToList();
        Assert.True(victims.Count >= 2, "too few humans to fight");
        foreach (var h in victims.Take(victims.Count / 2)) f.Kill(h);
        f.Run(0.25f);
        foreach (var h in victims.Skip(victims.Count / 2)) f.Kill(h);

        // The guard's own bullets, fired at every wall within the distance a bullet covers in the long frame.
        var muzzle = guard.ShootPoint!.Transform.Position;
        f.FiringFromTest = true;
        foreach (var w in f.Walls.Where(w => w.Owner.Name.Contains("wall", StringComparison.Ordinal)))
        {
            var target = w.Owner.Transform.TransformPoint(w.Center) with { Y = muzzle.Y };
            var dir = target - muzzle;
            if (dir.Length() is < 1f or > 12f || Vector3.Dot(Vector3.Normalize(dir), Vector3.Normalize(spot - g)) > 0.5f) continue;
            var shot = f.Host.Scene.Instantiate(guard.bullet!, muzzle, Rotations.LookRotation(dir));
            shot.GetComponent<BulletScript>()!.dmg = guard.dmg;
        }
        f.Step(1f / 60f);
        f.FiringFromTest = false;

        f.LongFrame = true;
        f.Step(1f);
        f.LongFrame = false;
        f.Run(1.5f);

        Assert.True(f.LongFrameWallCrossings >= 2, $"only {f.LongFrameWallCrossings} bullets met a wall in the long frame");
        Assert.True(f.LongFrameRagdolls >= 2, $"only {f.LongFrameRagdolls} ragdolls fell through the long frame");
        Assert.True(f.Faults.Count == 0, string.Join("\n", f.Faults.Take(12)));
    }
}
