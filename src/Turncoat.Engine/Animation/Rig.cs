using System.Numerics;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Animation;

/// <summary>
/// The bones of a character's model: named scene objects below the object this component sits on, each
/// with the rest pose (local position and rotation) it had when it was bound. Bones are rigid parts; any
/// of them may carry a mesh renderer. Poses are written relative to the rest pose: a bone's local rotation
/// becomes <c>rest rotation * pose rotation</c> (the pose turns the bone about its own resting axes) and
/// its local position <c>rest position + pose offset</c> (in the parent's space).
/// </summary>
/// <remarks>
/// Cloning a rigged template gives the clone a rig bound to the clone's own bones with the template's rest
/// pose, so a clone taken from a character in mid-stride still rests where the template rests.
/// </remarks>
public sealed class Rig : Component
{
    private List<Transform> _bones = [];
    private List<string> _names = [];
    private List<Vector3> _restPositions = [];
    private List<Quaternion> _restRotations = [];
    private Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public int BoneCount => _bones.Count;

    /// <summary>Bumped whenever a bone is added, so that poses made for the rig know to resize.</summary>
    public int Version { get; private set; }

    public string GetName(int index) => _names[index];

    public Transform GetBone(int index) => _bones[index];

    public Vector3 GetRestPosition(int index) => _restPositions[index];

    public Quaternion GetRestRotation(int index) => _restRotations[index];

    /// <summary>The index of a bone by name, or -1.</summary>
    public int IndexOf(string boneName) => _index.TryGetValue(boneName, out var i) ? i : -1;

    public bool HasBone(string boneName) => _index.ContainsKey(boneName);

    /// <summary>The transform of a bone by name, or null.</summary>
    public Transform? Find(string boneName) => _index.TryGetValue(boneName, out var i) ? _bones[i] : null;

    /// <summary>The bone names in the order they were bound.</summary>
    public IReadOnlyList<string> BoneNames => _names;

    /// <summary>
    /// Binds an object below the rig's object as a bone under a name, capturing its current local position
    /// and rotation as its rest pose.
    /// </summary>
    public Transform AddBone(string name, SceneObject bone)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bone);
        if (SceneObject is null) throw new InvalidOperationException("Attach the rig to its model object before binding bones.");
        if (_index.ContainsKey(name)) throw new ArgumentException($"The rig on '{SceneObject.Name}' already has a bone named '{name}'.", nameof(name));
        if (!IsBelow(bone, SceneObject))
            throw new ArgumentException($"'{bone.Name}' is not below the rig's object '{SceneObject.Name}'.", nameof(bone));
        foreach (var t in _bones)
            if (ReferenceEquals(t.SceneObject, bone)) throw new ArgumentException($"'{bone.Name}' is already bound as a bone of this rig.", nameof(bone));
        _index[name] = _bones.Count;
        _bones.Add(bone.Transform);
        _names.Add(name);
        _restPositions.Add(bone.Transform.LocalPosition);
        _restRotations.Add(bone.Transform.LocalRotation);
        Version++;
        return bone.Transform;
    }

    /// <summary>Binds an object below the rig under its own name.</summary>
    public Transform AddBone(SceneObject bone) => AddBone(bone.Name, bone);

    /// <summary>
    /// Binds the objects below the rig's object with the given names (each name must be found exactly
    /// once, searching depth first), as bones named like their objects.
    /// </summary>
    public void BindByName(params string[] boneNames)
    {
        ArgumentNullException.ThrowIfNull(boneNames);
        if (SceneObject is null) throw new InvalidOperationException("Attach the rig to its model object before binding bones.");
        var found = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(boneNames, StringComparer.Ordinal);
        var duplicates = new List<string>();
        Collect(SceneObject, wanted, found, duplicates);
        var missing = boneNames.Where(n => !found.ContainsKey(n)).ToList();
        if (missing.Count > 0)
            throw new ArgumentException($"No object below '{SceneObject.Name}' is named {string.Join(", ", missing.Select(m => $"'{m}'"))}.", nameof(boneNames));
        if (duplicates.Count > 0)
            throw new ArgumentException($"More than one object below '{SceneObject.Name}' is named {string.Join(", ", duplicates.Distinct().Select(m => $"'{m}'"))}.", nameof(boneNames));
        foreach (var n in boneNames) AddBone(n, found[n]);
    }

    private static void Collect(SceneObject o, HashSet<string> wanted, Dictionary<string, SceneObject> found, List<string> duplicates)
    {
        foreach (var c in o.Children)
        {
            if (!c.Exists) continue;
            if (wanted.Contains(c.Name) && !found.TryAdd(c.Name, c)) duplicates.Add(c.Name);
            Collect(c, wanted, found, duplicates);
        }
    }

    private static bool IsBelow(SceneObject o, SceneObject root)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Takes every bone's current local position and rotation as its new rest pose.</summary>
    public void CaptureRestPose()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            _restPositions[i] = _bones[i].LocalPosition;
            _restRotations[i] = _bones[i].LocalRotation;
        }
    }

    /// <summary>Puts every bone back at its rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < _bones.Count; i++)
        {
            _bones[i].LocalPosition = _restPositions[i];
            _bones[i].LocalRotation = _restRotations[i];
        }
    }

    /// <summary>Writes a pose made for this rig onto the bones.</summary>
    public void Apply(Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (!ReferenceEquals(pose.Rig, this)) throw new ArgumentException("The pose was made for another rig.", nameof(pose));
        int n = Math.Min(pose.Count, _bones.Count);
        for (int i = 0; i < n; i++)
        {
            var t = _bones[i];
            t.LocalRotation = _restRotations[i] * pose.GetRotation(i);
            t.LocalPosition = _restPositions[i] + pose.GetOffset(i);
        }
    }

    protected internal override void OnCloned()
    {
        // The name index is rebuilt rather than trusted to a generic copy, so that it keeps its comparer.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _names.Count; i++) index[_names[i]] = i;
        _index = index;
    }
}
