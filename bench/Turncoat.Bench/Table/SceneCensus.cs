using Turncoat.Engine.Scenes;

namespace Turncoat.Bench.Table;

/// <summary>
/// What changed in a scene's objects between two looks: subtrees cloned in, subtrees destroyed, and objects
/// whose name, tag or layer changed. Looking walks the whole scene graph (active or not) and allocates, so
/// it is done outside the measured part of a frame. An object made and removed between two looks is not seen.
/// </summary>
public sealed class SceneCensus
{
    private readonly record struct Label(string Name, string Tag, int Layer, SceneObject? Parent);

    private Dictionary<SceneObject, Label> _last = new(ReferenceEqualityComparer.Instance);
    private Dictionary<SceneObject, Label> _now = new(ReferenceEqualityComparer.Instance);

    public readonly record struct Changes(int Cloned, int Destroyed, int Relabelled)
    {
        public int Total => Cloned + Destroyed + Relabelled;
    }

    public SceneCensus(Scene scene) => Walk(scene, _last);

    /// <summary>How many times each name was cloned in, over every look.</summary>
    public Dictionary<string, int> ClonedNames { get; } = new(StringComparer.Ordinal);

    /// <summary>The most cloned names, most first: "Bullet(Clone) 412, ...".</summary>
    public string MostCloned(int count) =>
        string.Join(", ", ClonedNames.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Key} {p.Value}"));

    /// <summary>Objects seen at the last look.</summary>
    public int Objects => _last.Count;

    /// <summary>Looks again and tells what changed since the last look.</summary>
    public Changes Look(Scene scene)
    {
        Walk(scene, _now);
        int cloned = 0, destroyed = 0, relabelled = 0;
        foreach (var (o, label) in _now)
        {
            if (_last.TryGetValue(o, out var was))
            {
                if (!string.Equals(was.Name, label.Name, StringComparison.Ordinal)
                    || !string.Equals(was.Tag, label.Tag, StringComparison.Ordinal)
                    || was.Layer != label.Layer) relabelled++;
            }
            // A new object under a parent that is also new belongs to the same clone; the clone's root is
            // the new object at the top level or under an object that was there before.
            else if (label.Parent is null || _last.ContainsKey(label.Parent))
            {
                cloned++;
                ClonedNames[label.Name] = ClonedNames.GetValueOrDefault(label.Name) + 1;
            }
        }
        foreach (var (o, label) in _last)
        {
            if (_now.ContainsKey(o)) continue;
            if (label.Parent is null || _now.ContainsKey(label.Parent)) destroyed++;
        }
        (_last, _now) = (_now, _last);
        return new Changes(cloned, destroyed, relabelled);
    }

    private static void Walk(Scene scene, Dictionary<SceneObject, Label> into)
    {
        into.Clear();
        var stack = new Stack<SceneObject>();
        foreach (var root in scene.Roots) stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            into[o] = new Label(o.Name, o.Tag, o.Layer, o.Parent);
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
    }
}
