namespace Turncoat.Engine.Scenes;

/// <summary>Counts of what happened to a scene's objects since it began (see <see cref="Scene.ChangeCounts"/>).</summary>
/// <param name="Joined">Subtrees that joined the scene: clones and new objects, each subtree once.</param>
/// <param name="Left">Subtrees destroyed, each once.</param>
/// <param name="Relabelled">Changes of an object's name, tag or layer.</param>
public readonly record struct SceneChangeCounts(long Joined, long Left, long Relabelled)
{
    public long Total => Joined + Left + Relabelled;

    public static SceneChangeCounts operator -(SceneChangeCounts a, SceneChangeCounts b) =>
        new(a.Joined - b.Joined, a.Left - b.Left, a.Relabelled - b.Relabelled);
}
