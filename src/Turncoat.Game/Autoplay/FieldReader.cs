using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Autoplay;

/// <summary>
/// What the bot sees of a level: where the player stands and where the hostile humans are. A human is an
/// object under "Enemies" on the hostile layer; allies (turned) and corpses are on other layers and are
/// passed over with everything under them.
/// </summary>
public static class FieldReader
{
    public const string EnemiesName = SceneNames.Humans;
    public const string PlayerName = SceneNames.Player;

    /// <summary>
    /// The positions of every hostile human left in the level, far ones included: a far human is no longer
    /// drawn, but the panel of humans left still counts it, and it stands where it was last seen.
    /// </summary>
    public static List<Vector3> Hostiles(Scene scene) => Humans(scene, GameLayers.Hostile);

    /// <summary>The positions of every living ally (turned human) in the level.</summary>
    public static List<Vector3> Allies(Scene scene) => Humans(scene, GameLayers.Turned);

    private static List<Vector3> Humans(Scene scene, int layer)
    {
        var list = new List<Vector3>();
        var root = LevelContext.Of(scene).Humans;
        if (root is null) return list;
        foreach (var child in root.Children) Collect(child, layer, list);
        return list;
    }

    private static void Collect(SceneObject o, int layer, List<Vector3> into)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        if (o.Layer == layer)
        {
            into.Add(o.Transform.Position);
            return;
        }
        if (o.Layer is GameLayers.Hostile or GameLayers.Turned or GameLayers.Dead) return;
        foreach (var c in o.Children) Collect(c, layer, into);
    }

    /// <summary>Distance on the ground plane.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The index of the hostile nearest to <paramref name="from"/>, or -1 when there is none.</summary>
    public static int Nearest(Vector3 from, IReadOnlyList<Vector3> hostiles)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < hostiles.Count; i++)
        {
            float d = FlatDistance(from, hostiles[i]);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>How many of <paramref name="points"/> lie within <paramref name="radius"/> of <paramref name="from"/> on the ground plane.</summary>
    public static int Within(Vector3 from, IReadOnlyList<Vector3> points, float radius)
    {
        int n = 0;
        foreach (var p in points)
            if (FlatDistance(from, p) <= radius) n++;
        return n;
    }

    /// <summary>How many hostiles stand within <paramref name="reach"/> of <paramref name="from"/>.</summary>
    public static int InReach(Vector3 from, IReadOnlyList<Vector3> hostiles, float reach)
    {
        int n = 0;
        foreach (var h in hostiles)
            if (FlatDistance(from, h) <= reach) n++;
        return n;
    }

    /// <summary>The compass heading of a direction in degrees: 0 along +z, 90 along +x.</summary>
    public static float Heading(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    /// <summary>The signed turn from one heading to another, in -180 to 180 degrees (positive turns right).</summary>
    public static float TurnBetween(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
