using System.Numerics;
using Turncoat.Engine.Mathx;

namespace Turncoat.Engine.Animation;

/// <summary>
/// One value per bone of a rig, relative to its rest pose: a rotation (identity at rest) and an offset
/// (zero at rest). Clips write into a pose; the animation controller blends poses and applies the result.
/// Writes to a bone the rig does not have are ignored and counted in <see cref="UnknownBoneWrites"/>, so a
/// clip may serve rigs that lack some of its bones (a human clip on a rig without a rifle).
/// </summary>
public sealed class Pose
{
    private Quaternion[] _rotations;
    private Vector3[] _offsets;

    public Pose(Rig rig)
    {
        Rig = rig ?? throw new ArgumentNullException(nameof(rig));
        _rotations = new Quaternion[rig.BoneCount];
        _offsets = new Vector3[rig.BoneCount];
        RigVersion = rig.Version;
        Reset();
    }

    public Rig Rig { get; }

    /// <summary>The rig's bone version this pose was sized for.</summary>
    internal int RigVersion { get; private set; }

    public int Count => _rotations.Length;

    /// <summary>How many writes named a bone the rig does not have, since the pose was made.</summary>
    public int UnknownBoneWrites { get; private set; }

    public Quaternion GetRotation(int bone) => _rotations[bone];

    public Vector3 GetOffset(int bone) => _offsets[bone];

    /// <summary>The rotation of a bone by name; identity for a bone the rig does not have.</summary>
    public Quaternion GetRotation(string bone) => Find(bone) is var i and >= 0 ? _rotations[i] : Quaternion.Identity;

    public Vector3 GetOffset(string bone) => Find(bone) is var i and >= 0 ? _offsets[i] : Vector3.Zero;

    /// <summary>Every bone back to rest.</summary>
    public void Reset()
    {
        Array.Fill(_rotations, Quaternion.Identity);
        Array.Clear(_offsets);
    }

    /// <summary>Resizes to the rig's current bone count (bones added after the pose was made) and resets.</summary>
    internal void Resize()
    {
        if (_rotations.Length != Rig.BoneCount)
        {
            _rotations = new Quaternion[Rig.BoneCount];
            _offsets = new Vector3[Rig.BoneCount];
        }
        RigVersion = Rig.Version;
        Reset();
    }

    public void SetRotation(int bone, Quaternion rotation) => _rotations[bone] = rotation;

    public void SetOffset(int bone, Vector3 offset) => _offsets[bone] = offset;

    /// <summary>Sets a bone's rotation relative to its rest.</summary>
    public void SetRotation(string bone, Quaternion rotation)
    {
        int i = Index(bone);
        if (i >= 0) _rotations[i] = rotation;
    }

    /// <summary>Sets a bone's rotation relative to its rest from Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public void SetEuler(string bone, float x, float y, float z)
    {
        int i = Index(bone);
        if (i >= 0) _rotations[i] = Rotations.FromEuler(x, y, z);
    }

    /// <summary>Turns a bone further by a rotation about its own (already posed) axes.</summary>
    public void Rotate(string bone, Quaternion rotation)
    {
        int i = Index(bone);
        if (i >= 0) _rotations[i] = Quaternion.Normalize(_rotations[i] * rotation);
    }

    /// <summary>Turns a bone further by Euler angles in degrees about its own (already posed) axes.</summary>
    public void RotateEuler(string bone, float x, float y, float z) => Rotate(bone, Rotations.FromEuler(x, y, z));

    /// <summary>Sets a bone's offset from its rest position, in its parent's space.</summary>
    public void SetOffset(string bone, Vector3 offset)
    {
        int i = Index(bone);
        if (i >= 0) _offsets[i] = offset;
    }

    public void AddOffset(string bone, Vector3 offset)
    {
        int i = Index(bone);
        if (i >= 0) _offsets[i] += offset;
    }

    /// <summary>Copies another pose of the same rig.</summary>
    public void CopyFrom(Pose other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Count != Count) throw new ArgumentException("The poses have different bone counts.", nameof(other));
        Array.Copy(other._rotations, _rotations, Count);
        Array.Copy(other._offsets, _offsets, Count);
    }

    /// <summary>
    /// Blends two poses bone by bone into <paramref name="into"/> (which may be either of them): rotations
    /// by spherical interpolation, offsets linearly. <paramref name="t"/> 0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>.
    /// </summary>
    public static void Blend(Pose a, Pose b, float t, Pose into)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(into);
        if (a.Count != b.Count || a.Count != into.Count) throw new ArgumentException("The poses have different bone counts.");
        t = Math.Clamp(t, 0f, 1f);
        for (int i = 0; i < into.Count; i++)
        {
            into._rotations[i] = Quaternion.Normalize(Quaternion.Slerp(a._rotations[i], b._rotations[i], t));
            into._offsets[i] = Vector3.Lerp(a._offsets[i], b._offsets[i], t);
        }
    }

    private int Find(string bone)
    {
        int i = Rig.IndexOf(bone);
        return i < _rotations.Length ? i : -1;
    }

    private int Index(string bone)
    {
        int i = Find(bone);
        if (i < 0) UnknownBoneWrites++;
        return i;
    }
}
