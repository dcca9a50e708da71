using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Tests.Level;

/// <summary>Small stand-ins for the four level templates, shaped the way the generator expects them.</summary>
internal static class FixtureTemplates
{
    /// <summary>
    /// "Wall": first child "Lamp" (switched off, <see cref="AlarmLamp"/>, hung where <see cref="WallModel"/>
    /// puts it), whose first child "Bulb" carries the swapped mesh and second child "Glow" is the alarm object.
    /// </summary>
    public static ObjectTemplate Wall(Material on, Material off) => new("Wall", root =>
    {
        var lamp = new SceneObject("Lamp");
        lamp.SetParent(root, keepWorld: false);
        lamp.Transform.LocalPosition = WallModel.LampLocalPosition;
        lamp.Transform.LocalEulerAngles = new Vector3(0f, WallModel.LampLocalYaw, 0f);
        var bulb = new SceneObject("Bulb");
        bulb.SetParent(lamp, keepWorld: false);
        bulb.AddComponent(new MeshRenderer { Material = off });
        var glow = new SceneObject("Glow");
        glow.SetParent(lamp, keepWorld: false);
        glow.SetActive(false);
        var behaviour = lamp.AddComponent<AlarmLamp>();
        behaviour.alarmOn = on;
        behaviour.alarmOff = off;
        behaviour.alarm = glow;
        lamp.SetActive(false);
    });

    public static ObjectTemplate Floor() => new("Floor", _ => { });

    /// <summary>"Ceiling" with a switched-off first child "Panel".</summary>
    public static ObjectTemplate Ceiling() => new("Ceiling", root =>
    {
        var panel = new SceneObject("Panel");
        panel.SetParent(root, keepWorld: false);
        panel.SetActive(false);
    });

    public static ObjectTemplate Corner() => new("Corner", _ => { });
}

/// <summary>
/// A headless level scene with "FpsPlayer", "Platforms", "Ceilings", "Walls", "GameStuff" and "SceneMaker"
/// (the generator, with the fixture templates), on an engine with a fixed seed.
/// </summary>
internal sealed class LevelFixture
{
    public const string SceneName = "Level";

    public Material LampOn { get; } = new("lamp on", Color.White);
    public Material LampOff { get; } = new("lamp off", Color.Black);

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public SpawnScene Spawner { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public SceneObject Platforms { get; private set; } = null!;
    public SceneObject Ceilings { get; private set; } = null!;
    public SceneObject Walls { get; private set; } = null!;

    public LevelFixture(int seed, Action<SpawnScene>? configure = null)
    {
        Host = new HeadlessHost(Prefs, seed);
        Host.Engine.ThrowOnErrors = true;
        Host.Register(SceneName, scene =>
        {
            Player = scene.CreateObject("FpsPlayer");
            Platforms = scene.CreateObject("Platforms");
            Ceilings = scene.CreateObject("Ceilings");
            Walls = scene.CreateObject("Walls");
            scene.CreateObject("GameStuff").AddComponent<NavigationBaker>();
            Spawner = scene.CreateObject("SceneMaker").AddComponent<SpawnScene>();
            Spawner.wall = FixtureTemplates.Wall(LampOn, LampOff);
            Spawner.floor = FixtureTemplates.Floor();
            Spawner.ceiling = FixtureTemplates.Ceiling();
            Spawner.corner = FixtureTemplates.Corner();
            configure?.Invoke(Spawner);
        });
        Host.Load(SceneName);
    }

    /// <summary>Runs the first frame: the generator's start call builds the level.</summary>
    public LevelFixture Generate()
    {
        Host.Step();
        return this;
    }

    /// <summary>A generated ordinary level on a difficulty and level number.</summary>
    public static LevelFixture Ordinary(int seed, int difficulty, int level)
    {
        var f = new LevelFixture(seed);
        f.Prefs.SetInt(PrefKeys.SetDifficulty, difficulty);
        f.Prefs.SetInt(PrefKeys.Level, level);
        return f.Generate();
    }

    public List<SceneObject> Floors => Platforms.Children.ToList();
    public List<SceneObject> CeilingTiles => Ceilings.Children.ToList();
    public List<SceneObject> WallSegments => Walls.Children.Where(c => c.Name.StartsWith("Wall", StringComparison.Ordinal)).ToList();
    public List<SceneObject> Corners => Walls.Children.Where(c => c.Name.StartsWith("Corner", StringComparison.Ordinal)).ToList();
}

/// <summary>
/// A generator in a scene that has not run a frame: its start call has not run, so a test can drive the
/// floor plan and the heading operations by hand.
/// </summary>
internal sealed class PlanFixture
{
    public PlanFixture(int seed = 1)
    {
        Host = new HeadlessHost(new MemoryPreferenceStore(), seed);
        Host.Register("Plan", scene => Spawner = scene.CreateObject("SceneMaker").AddComponent<SpawnScene>());
        Host.Load("Plan");
    }

    public HeadlessHost Host { get; }
    public SpawnScene Spawner { get; private set; } = null!;

    /// <summary>An ordinary floor plan of <paramref name="size"/> steps.</summary>
    public static SpawnScene Plan(int seed, int size)
    {
        var f = new PlanFixture(seed);
        f.Spawner.size = size;
        f.Spawner.BuildFloorPlan();
        return f.Spawner;
    }
}

/// <summary>Grid helpers for checking plans and walls.</summary>
internal static class Grid
{
    public const float Half = SpawnScene.CellSize / 2f;

    public static (int X, int Z) Key(Vector3 p) => ((int)MathF.Round(p.X / 8f), (int)MathF.Round(p.Z / 8f));

    public static Vector3 Cell(int i, int j) => new(8f * i, 0f, 8f * j);

    /// <summary>The plan cells that cannot be reached from the origin through 4-neighbour steps within the plan.</summary>
    public static List<(int X, int Z)> Unreachable(IEnumerable<Vector3> plan)
    {
        var cells = plan.Select(Key).ToHashSet();
        var seen = new HashSet<(int X, int Z)>();
        var queue = new Queue<(int X, int Z)>();
        if (cells.Contains((0, 0))) { seen.Add((0, 0)); queue.Enqueue((0, 0)); }
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            foreach (var n in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (cells.Contains(n) && seen.Add(n)) queue.Enqueue(n);
        }
        return cells.Where(c => !seen.Contains(c)).ToList();
    }

    /// <summary>The wall's solid box in world space, as (min x, max x, min z, max z).</summary>
    public static (float MinX, float MaxX, float MinZ, float MaxZ) Footprint(SceneObject wall)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var lo = WallModel.LocalMin;
        var hi = WallModel.LocalMax;
        foreach (var x in new[] { lo.X, hi.X })
            foreach (var z in new[] { lo.Z, hi.Z })
            {
                var w = wall.Transform.TransformPoint(new Vector3(x, WallModel.LocalCenter.Y, z));
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
            }
        return (minX, maxX, minZ, maxZ);
    }

    /// <summary>The four sides in the generator's order: +x, −x, +z, −z, as outward unit steps.</summary>
    public static readonly (int Dx, int Dz, string Name)[] Sides = [(1, 0, "+x"), (-1, 0, "-x"), (0, 1, "+z"), (0, -1, "-z")];

    /// <summary>Whether a footprint covers the whole side of a cell: the side line lies within its thickness and its length spans the side.</summary>
    public static bool Closes((float MinX, float MaxX, float MinZ, float MaxZ) f, (int X, int Z) cell, (int Dx, int Dz, string Name) side, float eps = 1e-3f)
    {
        float cx = cell.X * 8f, cz = cell.Z * 8f;
        if (side.Dx != 0)
        {
            float line = cx + side.Dx * Half;
            return f.MinX <= line + eps && f.MaxX >= line - eps && f.MinZ <= cz - Half + eps && f.MaxZ >= cz + Half - eps;
        }
        float zl = cz + side.Dz * Half;
        return f.MinZ <= zl + eps && f.MaxZ >= zl - eps && f.MinX <= cx - Half + eps && f.MaxX >= cx + Half - eps;
    }

    /// <summary>The cell and side a wall closes, if it closes exactly one open side of the plan.</summary>
    public static ((int X, int Z) Cell, (int Dx, int Dz, string Name) Side)? ClosedSide(SceneObject wall, HashSet<(int X, int Z)> plan)
    {
        var f = Footprint(wall);
        var centre = new Vector2((f.MinX + f.MaxX) / 2f, (f.MinZ + f.MaxZ) / 2f);
        var near = ((int)MathF.Round(centre.X / 8f), (int)MathF.Round(centre.Y / 8f));
        ((int X, int Z) Cell, (int Dx, int Dz, string Name) Side)? found = null;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                var c = (near.Item1 + dx, near.Item2 + dz);
                if (!plan.Contains(c)) continue;
                foreach (var s in Sides)
                {
                    if (plan.Contains((c.Item1 + s.Dx, c.Item2 + s.Dz))) continue;
                    if (!Closes(f, c, s)) continue;
                    if (found is not null) return null;
                    found = (c, s);
                }
            }
        return found;
    }

    /// <summary>The plan cells whose open interior a footprint reaches into by more than <paramref name="eps"/>.</summary>
    public static List<(int X, int Z)> Intruded((float MinX, float MaxX, float MinZ, float MaxZ) f, HashSet<(int X, int Z)> plan, float eps = 1e-3f)
    {
        var hits = new List<(int X, int Z)>();
        int x0 = (int)MathF.Floor((f.MinX + Half) / 8f), x1 = (int)MathF.Floor((f.MaxX + Half) / 8f);
        int z0 = (int)MathF.Floor((f.MinZ + Half) / 8f), z1 = (int)MathF.Floor((f.MaxZ + Half) / 8f);
        for (int i = x0; i <= x1; i++)
            for (int j = z0; j <= z1; j++)
            {
                if (!plan.Contains((i, j))) continue;
                float ox = MathF.Min(f.MaxX, i * 8f + Half) - MathF.Max(f.MinX, i * 8f - Half);
                float oz = MathF.Min(f.MaxZ, j * 8f + Half) - MathF.Max(f.MinZ, j * 8f - Half);
                if (ox > eps && oz > eps) hits.Add((i, j));
            }
        return hits;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static void AssertRotation(Vector3 eulerDegrees, Quaternion actual) =>
        Assert.True(Rotations.Angle(Rotations.FromEuler(eulerDegrees), actual) < 0.01f, $"expected {eulerDegrees}, got {Rotations.ToEuler(actual)}");
}
