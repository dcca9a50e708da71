using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Rendering;

namespace Turncoat.Content.Level.Dressing;

/// <summary>The five kinds of room a level's cells are grouped into.</summary>
public enum ZoneKind { Offices, Labs, Storage, Maintenance, Security }

/// <summary>
/// How a kind of zone looks: the wall panels' paint and trim, the floor's two shades and its accent, and the
/// colour of its own lights. The wing letter starts the room codes on its signs ("B-12").
/// </summary>
public sealed record ZoneLook(ZoneKind Kind, char Wing, Color Panel, Color Trim, Color Floor, Color FloorAlt, Color Accent, Color Light)
{
    public static readonly IReadOnlyList<ZoneLook> All =
    [
        new(ZoneKind.Offices, 'A', new(0.70f, 0.64f, 0.54f), new(0.40f, 0.27f, 0.17f), new(0.38f, 0.41f, 0.50f), new(0.35f, 0.38f, 0.46f), new(0.55f, 0.42f, 0.26f), new(1f, 0.80f, 0.58f)),
        new(ZoneKind.Labs, 'B', new(0.80f, 0.86f, 0.85f), new(0.08f, 0.52f, 0.54f), new(0.74f, 0.77f, 0.79f), new(0.66f, 0.70f, 0.72f), new(0.10f, 0.55f, 0.58f), new(0.76f, 0.90f, 1f)),
        new(ZoneKind.Storage, 'C', new(0.50f, 0.48f, 0.40f), new(0.88f, 0.48f, 0.10f), new(0.42f, 0.41f, 0.38f), new(0.38f, 0.37f, 0.34f), new(0.92f, 0.74f, 0.10f), new(1f, 0.88f, 0.66f)),
        new(ZoneKind.Maintenance, 'D', new(0.27f, 0.31f, 0.35f), new(0.92f, 0.72f, 0.10f), new(0.44f, 0.45f, 0.46f), new(0.49f, 0.50f, 0.51f), new(0.92f, 0.72f, 0.10f), new(0.80f, 1f, 0.82f)),
        new(ZoneKind.Security, 'E', new(0.38f, 0.42f, 0.49f), new(0.72f, 0.12f, 0.10f), new(0.52f, 0.52f, 0.55f), new(0.47f, 0.47f, 0.50f), new(0.72f, 0.12f, 0.10f), new(0.88f, 0.94f, 1f)),
    ];

    public static ZoneLook Of(ZoneKind kind) => All[(int)kind];
}

/// <summary>One zone: its kind, its room code and the plan indices of its cells.</summary>
public sealed record Zone(ZoneKind Kind, string Code, int First, int Count);

/// <summary>
/// Groups a plan's cells into zones: runs of consecutive plan cells (the walk lays them out side by side),
/// 5 to 12 long, each of another kind than the one before. The draws come from a stream seeded by the
/// plan's own cells, never from the level generator's, so a seed's level is the same with dressing or without.
/// </summary>
public static class DressingZones
{
    public const int MinCells = 5, MaxCells = 12;

    /// <summary>The dressing's own stream for a plan: the same plan gives the same stream.</summary>
    public static EngineRandom StreamFor(IReadOnlyList<Vector3> plan)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (var p in plan)
            {
                h = (h ^ (int)MathF.Round(p.X / 8f)) * 16777619;
                h = (h ^ (int)MathF.Round(p.Z / 8f)) * 16777619;
            }
            return new EngineRandom(h ^ plan.Count);
        }
    }

    public static List<Zone> Plan(IReadOnlyList<Vector3> plan, EngineRandom random)
    {
        var zones = new List<Zone>();
        int kinds = ZoneLook.All.Count, previous = -1;
        for (int first = 0; first < plan.Count;)
        {
            int count = Math.Min(plan.Count - first, random.Range(MinCells, MaxCells + 1));
            int kind = random.Range(0, kinds - (previous < 0 ? 0 : 1));
            if (previous >= 0 && kind >= previous) kind++;
            var look = ZoneLook.All[kind];
            zones.Add(new Zone(look.Kind, $"{look.Wing}-{random.Range(10, 100)}", first, count));
            previous = kind;
            first += count;
        }
        return zones;
    }
}
