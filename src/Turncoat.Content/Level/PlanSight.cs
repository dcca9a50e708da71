using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Level;

namespace Turncoat.Content.Level;

/// <summary>
/// Hands the renderer the level's floor plan, so that it can leave out what the walls hide: once the level
/// generator on the same object has laid out its plan (by the first tick, every start call has run), it
/// registers the plan's cells as the scene's <see cref="CellVisibility"/>, and again should the plan grow
/// afterwards (a level built over several frames). The plan itself, the lists the culling keeps and
/// everything the rules place are left as they are.
/// </summary>
public sealed class PlanSight : Behaviour
{
    private int _published;

    protected override void Tick(float dt)
    {
        var maker = SceneObject.GetComponent<SpawnScene>();
        if (maker is null)
        {
            Enabled = false;
            return;
        }
        int cells = maker.currentBest.Count;
        if (cells == _published || cells == 0 || Scene is not { } scene) return;
        _published = cells;
        scene.SetService(CellVisibility.FromPositions(SpawnScene.CellSize, maker.currentBest));
    }
}
