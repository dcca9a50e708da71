using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Level;

namespace Turncoat.Content.Level;

/// <summary>
/// Hands the renderer the level's floor plan, so that it can leave out what the walls hide: on its first
/// tick (every start call has run, so the level generator on the same object has laid out its plan) it
/// registers the plan's cells as the scene's <see cref="CellVisibility"/>, then switches itself off. The
/// plan itself, the lists the culling keeps and everything the rules place are left as they are.
/// </summary>
public sealed class PlanSight : Behaviour
{
    protected override void Tick(float dt)
    {
        Enabled = false;
        var maker = SceneObject.GetComponent<SpawnScene>();
        if (maker is null || maker.currentBest.Count == 0 || Scene is not { } scene) return;
        scene.SetService(CellVisibility.FromPositions(SpawnScene.CellSize, maker.currentBest));
    }
}
