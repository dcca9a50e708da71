using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Scenery;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Level;

/// <summary>
/// The level's build as the steps of a scene build (<see cref="SceneLoading"/>): run at once they are
/// <see cref="SpawnScene.SpawnSceneNow"/>; in the window they run over frames behind the loading screen, each
/// loop a part at a time, in the same order and making the same draws, so that a seed builds the same level.
/// </summary>
public partial class SpawnScene
{
    /// <summary>Plan cells a part of the floor, ceiling and wall steps covers.</summary>
    internal const int CellsPerPart = 400;

    /// <summary>Plan cells a part of an ordinary level's population covers (about one human in three or four cells).</summary>
    internal const int PopulationCellsPerPart = 150;

    /// <summary>New bodies and colliders a part of the physics step hands to the simulation.</summary>
    internal const int CollidersPerPart = 1500;

    /// <summary>Humans of a kind (hostile rows or carried allies) a part of a stage's population places.</summary>
    internal const int StageHumansPerPart = 60;

    /// <summary>
    /// The build of <see cref="SpawnSceneNow"/> as steps of a scene build, in the same order and making the
    /// same draws: run at once they are that build; run over frames each loop goes a part at a time (the
    /// weights are the steps' shares of a large level's build time).
    /// </summary>
    internal SceneLoading LevelBuild()
    {
        var load = new SceneLoading();
        // Each step's cost is about what one call of it takes, in milliseconds: a frame behind the loading
        // screen runs calls until their costs fill its budget (never by the clock, so that the build takes the
        // same frames everywhere and a recording plays back frame for frame).
        load.Add("Laying out the floor plan", 8, BuildFloorPlan, alone: true, cost: 12);
        int floorsDone = 0, wallsDone = 0;
        load.AddInParts("Building floors and ceilings", 8, () =>
        {
            int to = Math.Min(currentBest.Count, floorsDone + CellsPerPart);
            PlaceFloorsAndCeilings(floorsDone, to);
            floorsDone = to;
            return Fraction(to, currentBest.Count);
        }, cost: 3);
        load.AddInParts("Building walls", 10, () =>
        {
            int to = Math.Min(currentBest.Count, wallsDone + CellsPerPart);
            SetWalls(wallsDone, to);
            wallsDone = to;
            return Fraction(to, currentBest.Count);
        }, cost: 3);
        // The floors' and walls' colliders join the simulation here, in parts, in the order they came: the
        // first human placed would otherwise hand them all over at once (a body's settings apply what is pending).
        load.AddInParts("Settling the dust", 6, SettlePhysics, cost: 8);
        // The navigation mesh is built from the geometry as it stands now, on a worker thread while the humans
        // come in (nothing reads the mesh before the level's first frame), and put in place after them.
        NavMesh.PendingBuild? navigation = null;
        load.Add("Mapping the corridors", 4, () => navigation = Level.Navigation!.LaunchLater(), cost: 6);
        AddPopulation(load);
        // By now the worker has had the population's frames; whatever is left of it is waited for here.
        load.Add("Mapping the corridors", 20, () => navigation?.Install(), alone: true, cost: 10);
        load.Add("Switching on the lights", 2, () =>
        {
            Level.GameData?.GetComponent<StuffHandler>()?.UpdateEnemyTexts();
            ObjectUpdate();
        }, cost: 3);
        // And the humans' here rather than at the first query of the level's first frame (the player's move).
        load.AddInParts("Settling the dust", 2, SettlePhysics, cost: 8);
        return load;
    }

    private float SettlePhysics() => Scene!.TryGetService<PhysicsWorld>() is not { } physics || physics.ApplyPending(CollidersPerPart) ? 1f : 0.5f;

    private static float Fraction(int done, int of) => of <= 0 || done >= of ? 1f : done / (float)of;

    private void AddPopulation(SceneLoading load)
    {
        const string label = "Bringing in the staff";
        if (!isStageScene)
        {
            int cellsDone = 0;
            load.AddInParts(label, 48, () =>
            {
                int to = Math.Min(currentBest.Count, cellsDone + PopulationCellsPerPart);
                PopulateOrdinary(cellsDone, to);
                cellsDone = to;
                if (to < currentBest.Count) return Fraction(to, currentBest.Count);
                CollectEnemies();
                return 1f;
            }, cost: 10);
            return;
        }
        int rowsDone = 0;
        load.AddInParts(label, 30, () =>
        {
            int rows = StageRows;
            int to = Math.Min(rows, rowsDone + StageHumansPerPart / 3);
            PlaceStageRows(rowsDone, to);
            rowsDone = to;
            return Fraction(to, rows);
        }, cost: 10);
        int bonus = 0;
        foreach (var kind in HumanKinds.All)
        {
            int alliesDone = 0, total = 0;
            load.AddInParts(label, 6, () =>
            {
                if (kind.Id == HumanKinds.All[0].Id && alliesDone == 0) bonus = Prefs.GetInt(PrefKeys.NewGame) == 1 ? NewGameAllyBonus : 0;
                if (alliesDone == 0) total = bonus + AlliesComing(kind);
                int to = Math.Min(total, alliesDone + StageHumansPerPart);
                PlaceAllies(TemplateOf(kind.Id), kind.StandHeight, Level.Humans, alliesDone, to);
                alliesDone = to;
                return Fraction(to, total);
            }, cost: 10);
        }
    }
}
