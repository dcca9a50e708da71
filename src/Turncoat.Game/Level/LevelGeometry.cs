using System.Numerics;
using Turncoat.Engine;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Scenery;

namespace Turncoat.Game.Level;

/// <summary>
/// Builds a floor plan's geometry: a floor and a ceiling tile per cell, walls on every open side, corner
/// pieces where two walls of a cell meet, and the lights some of them carry. Every piece but the first floor
/// tile joins the culled scenery.
/// </summary>
internal static class LevelGeometry
{
    /// <summary>Height of a ceiling tile above its floor tile.</summary>
    public const float CeilingHeight = 7f;

    /// <summary>Height of every wall segment (absolute).</summary>
    public const float WallY = 1.58f;

    /// <summary>Height of every corner piece (absolute).</summary>
    public const float CornerY = 2.37f;

    private const float CellSize = CellIndex.CellSize;

    /// <summary>A floor tile and a ceiling tile for every cell of the plan, in plan order.</summary>
    public static void PlaceFloorsAndCeilings(Scene scene, EngineRandom random, IReadOnlyList<Vector3> plan,
        ObjectTemplate floor, ObjectTemplate ceiling, SceneObject? platforms, SceneObject? ceilings, List<SceneObject> culled,
        int from = 0, int to = int.MaxValue)
    {
        for (int i = from; i < Math.Min(to, plan.Count); i++)
        {
            var tile = scene.Instantiate(floor, plan[i], Quaternion.Identity, platforms);
            // The first tile carries the navigation surface, whose default settings gather the whole level;
            // it is never culled, so it stays out of the scenery list.
            if (i == 0) tile.AddComponent<NavigationSurface>();
            else culled.Add(tile);

            var top = scene.Instantiate(ceiling, tile.Transform.Position + new Vector3(0f, CeilingHeight, 0f), Quaternion.Identity, ceilings);
            if (random.Range(1, 6) == 1 && top.ChildCount > 0) top.GetChild(0).SetActive(true);
            culled.Add(top);
        }
    }

    /// <summary>
    /// Walls on every side of a plan cell whose neighbour is not in the plan, and a corner piece wherever two
    /// walls of one cell meet. One wall in eight lights its alarm lamp; on −x and −z walls the lamp is turned
    /// around first so that it faces into the cell.
    /// </summary>
    public static void SetWalls(Scene scene, EngineRandom random, IReadOnlyList<Vector3> plan, Func<Vector3, bool> inPlan,
        ObjectTemplate wall, ObjectTemplate corner, SceneObject? walls, List<SceneObject> culled,
        int from = 0, int to = int.MaxValue)
    {
        Span<bool> walled = stackalloc bool[4];
        for (int i = from; i < Math.Min(to, plan.Count); i++)
        {
            var cell = plan[i];
            walled.Clear();
            for (int side = 0; side < WallSides.Length; side++)
            {
                var place = WallSides[side];
                if (inPlan(cell + place.Neighbour)) continue;

                var segment = scene.Instantiate(wall, new Vector3(cell.X + place.Offset.X, WallY, cell.Z + place.Offset.Y), Quaternion.Identity, walls);
                segment.Transform.EulerAngles = new Vector3(0f, place.Yaw, 0f);
                if (random.Range(0, 8) == 1 && segment.ChildCount > 0)
                {
                    var lamp = segment.GetChild(0);
                    if (place.TurnsLampAround && lamp.GetComponent<AlarmLamp>() is { } alarmLamp) alarmLamp.turnAround = true;
                    lamp.SetActive(true);
                }
                culled.Add(segment);
                walled[side] = true;
            }

            foreach (var spot in CornerSpots)
            {
                if (!walled[spot.SideA] || !walled[spot.SideB]) continue;
                var piece = scene.Instantiate(corner, new Vector3(cell.X + spot.Offset.X, CornerY, cell.Z + spot.Offset.Y), Quaternion.Identity, walls);
                piece.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
                culled.Add(piece);
            }
        }
    }

    private const int PlusX = 0, MinusX = 1, PlusZ = 2, MinusZ = 3;

    /// <summary>
    /// The four sides of a cell in the order they are tested: neighbour, wall offset (x, z) from the cell
    /// centre, yaw. The ±x walls stand where the ±z offsets land after the wall's quarter turn, so that one
    /// wall model (<see cref="WallModel"/>) closes every side, flush outside the cell.
    /// </summary>
    private static readonly WallSide[] WallSides =
    [
        new(new Vector3(CellSize, 0f, 0f), new Vector2(3.168f, -9.34f), 90f, TurnsLampAround: false),
        new(new Vector3(-CellSize, 0f, 0f), new Vector2(-5.724f, -9.34f), 90f, TurnsLampAround: true),
        new(new Vector3(0f, 0f, CellSize), new Vector2(9.34f, 3.168f), 0f, TurnsLampAround: false),
        new(new Vector3(0f, 0f, -CellSize), new Vector2(9.34f, -5.724f), 0f, TurnsLampAround: true),
    ];

    /// <summary>The corner pieces in the order they are tested: the two walls that meet, offset (x, z) from the cell centre.</summary>
    private static readonly CornerSpot[] CornerSpots =
    [
        new(PlusZ, PlusX, new Vector2(8.7f, 6.95f)),
        new(MinusZ, PlusX, new Vector2(8.7f, -1.15f)),
        new(MinusZ, MinusX, new Vector2(0.6f, -1.15f)),
        new(PlusZ, MinusX, new Vector2(0.6f, 6.95f)),
    ];

    private readonly record struct WallSide(Vector3 Neighbour, Vector2 Offset, float Yaw, bool TurnsLampAround);

    private readonly record struct CornerSpot(int SideA, int SideB, Vector2 Offset);
}
