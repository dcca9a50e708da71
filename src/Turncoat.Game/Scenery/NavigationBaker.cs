using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Scenery;

/// <summary>
/// Bakes the level's navigation mesh once the generator has laid the floors and put up the walls. Lives on
/// "GameStuff"; the level generator calls <see cref="Launch"/> after the walls stand.
/// </summary>
public sealed class NavigationBaker : Behaviour, ILevelNavigation
{
    /// <summary>The navigation surfaces found under "Platforms" by the last <see cref="Launch"/>, in hierarchy order.</summary>
    public NavigationSurface[] surfaces = [];

    /// <summary>
    /// Collects every navigation surface on "Platforms" and its active descendants, in hierarchy order, and
    /// builds the mesh of the first one (the surface on the first floor tile, which gathers the whole
    /// level). With no active surface there is nothing to build.
    /// </summary>
    public void Launch()
    {
        FindSurfaces();
        if (surfaces.Length > 0) surfaces[0].BuildNavMesh();
    }

    /// <summary>
    /// <see cref="Launch"/> with the mesh built on a worker thread: the surfaces are collected and the
    /// geometry gathered now, the mesh replaced when the returned build is installed (null: nothing to build).
    /// </summary>
    public NavMesh.PendingBuild? LaunchLater()
    {
        FindSurfaces();
        return surfaces.Length > 0 ? surfaces[0].BuildNavMeshLater() : null;
    }

    private void FindSurfaces()
    {
        var platforms = Scene is { } scene ? LevelContext.Of(scene).Platforms : null;
        surfaces = platforms is null ? [] : [.. platforms.GetComponentsInChildren<NavigationSurface>()];
    }
}
