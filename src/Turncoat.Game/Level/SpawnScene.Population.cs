using System.Numerics;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Level;

// The population: the humans of an ordinary level and of the stage room.
public partial class SpawnScene
{
    /// <summary>Places the level's humans on the floor plan; an ordinary level also collects them for culling.</summary>
    internal void PlaceHumans()
    {
        if (isStageScene) PopulateStage();
        else PopulateOrdinary();
    }

    /// <summary>
    /// One draw per plan cell, in plan order: one cell in 3 on hard, one in 4 otherwise, gets a human of a
    /// kind drawn by the kinds' population shares, 25 : 20 : 15 (D-CLASS, scientist, site guard). Then every
    /// active child of "Enemies" joins the culled humans.
    /// </summary>
    private void PopulateOrdinary()
    {
        PopulateOrdinary(0, currentBest.Count);
        CollectEnemies();
    }

    /// <summary>The draws and humans of plan cells <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    private void PopulateOrdinary(int from, int to)
    {
        var parent = Level.Humans;
        int m = Prefs.GetInt(PrefKeys.SetDifficulty) == 3 ? 3 : 4;
        for (int i = from; i < to; i++)
        {
            var cell = currentBest[i];
            if (Random.Range(0, m) != 0) continue;
            var kind = HumanKinds.ByPopulationDraw(Random.Range(0, HumanKinds.TotalPopulationShare));
            Place(TemplateOf(kind.Id), new Vector3(cell.X, kind.StandHeight, cell.Z), parent);
        }
    }

    /// <summary>Every active child of "Enemies" joins the culled humans.</summary>
    private void CollectEnemies()
    {
        if (Level.Humans is not { } parent) return;
        foreach (var child in parent.Children)
            if (child.Exists && child.ActiveInHierarchy) enemies.Add(child);
    }

    /// <summary>
    /// ("Stage" + 3) hostile humans of each kind at the far end of the room, then the carried allies near the
    /// start, turned at once and silently. Stage humans are never culled. "Stage" is held to
    /// <see cref="SaveBounds.MaxStage"/>, and at most <see cref="SaveBounds.MaxStageAlliesPerKind"/> stored
    /// allies of a kind come in (the rest wait in store, <see cref="AlliesLeftInStore"/>).
    /// </summary>
    private void PopulateStage()
    {
        var parent = Level.Humans;
        PlaceStageRows(0, StageRows);

        int bonus = Prefs.GetInt(PrefKeys.NewGame) == 1 ? NewGameAllyBonus : 0;
        foreach (var kind in HumanKinds.All) PlaceAllies(TemplateOf(kind.Id), kind.StandHeight, parent, 0, bonus + AlliesComing(kind));
    }

    /// <summary>Rows of hostile humans (one of each kind) at the far end of the stage room.</summary>
    private int StageRows => SaveBounds.Stage(Prefs.GetInt(PrefKeys.Stage)) + 3;

    /// <summary>Hostile rows <paramref name="from"/> to <paramref name="to"/> (not included).</summary>
    private void PlaceStageRows(int from, int to)
    {
        var parent = Level.Humans;
        for (int i = from; i < to; i++)
        {
            // One of each kind, in id order, each at its own spot drawn whether or not its template is authored.
            foreach (var kind in HumanKinds.All) Place(TemplateOf(kind.Id), FarEnd(kind.StandHeight), parent);
        }
    }

    private readonly int[] _alliesLeftInStore = new int[HumanKinds.Count];

    /// <summary>The authored template of a kind: <see cref="enemy"/>, <see cref="enemyScientist"/> or <see cref="enemyGuard"/>.</summary>
    private ObjectTemplate? TemplateOf(int kindId) => kindId switch
    {
        HumanKinds.ClassDId => enemy,
        HumanKinds.ScientistId => enemyScientist,
        HumanKinds.GuardId => enemyGuard,
        _ => null,
    };

    /// <summary>
    /// Stored allies of a kind (0 D-CLASS, 1 scientist, 2 site guard) that this stage level left in store
    /// because the room takes at most <see cref="SaveBounds.MaxStageAlliesPerKind"/> of a kind; a won stage
    /// stores them again with the survivors. 0 in an ordinary level.
    /// </summary>
    public int AlliesLeftInStore(int kind) => kind >= 0 && kind < _alliesLeftInStore.Length ? _alliesLeftInStore[kind] : 0;

    private Vector3 FarEnd(float y)
    {
        float a = Random.Range(1f, 30f);
        float b = Random.Range(45f, 60f);
        return new Vector3(a, y, b);
    }

    /// <summary>The stored allies of a kind that come into the room; the rest are counted as left in store.</summary>
    private int AlliesComing(HumanKindRow kind)
    {
        int stored = Prefs.GetInt(kind.TempKey);
        int coming = Math.Clamp(stored, 0, SaveBounds.MaxStageAlliesPerKind);
        _alliesLeftInStore[kind.Id] = Math.Max(0, stored - coming);
        return coming;
    }

    /// <summary>The carried allies of a kind numbered <paramref name="from"/> to <paramref name="to"/> (not included), turned at once and silently.</summary>
    private void PlaceAllies(ObjectTemplate? template, float y, SceneObject? parent, int from, int to)
    {
        for (int placed = from; placed < to; placed++)
        {
            float a = Random.Range(1f, 30f);
            float b = Random.Range(1f, 15f);
            var ally = Place(template, new Vector3(a, y, b), parent);
            if (ally?.GetComponent<EnemyScript>() is { } script)
            {
                script.DontPlay = true;
                script.Turn();
            }
        }
    }

    private SceneObject? Place(ObjectTemplate? template, Vector3 position, SceneObject? parent) =>
        template is null ? null : Scene!.Instantiate(template, position, Quaternion.Identity, parent);
}
