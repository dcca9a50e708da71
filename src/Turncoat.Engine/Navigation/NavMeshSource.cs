using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Navigation;

/// <summary>A mesh placed in the world: one piece of level geometry for the builder.</summary>
public readonly record struct NavMeshSource(Mesh Mesh, Matrix4x4 LocalToWorld);
