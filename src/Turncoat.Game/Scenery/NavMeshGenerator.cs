using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Scenery;

/// <summary>Builds a hand-picked list of navigation surfaces when asked to.</summary>
public sealed class NavMeshGenerator : Behaviour
{
    /// <summary>The surfaces to build, set in the scene.</summary>
    public NavigationSurface[] surfaces = [];

    /// <summary>Builds the navigation mesh of every surface in <see cref="surfaces"/>, in array order.</summary>
    public void GenerateNavMesh()
    {
        foreach (var surface in surfaces) surface.BuildNavMesh();
    }
}
