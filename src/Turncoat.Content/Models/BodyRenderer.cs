using Turncoat.Engine.Animation;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Models;

/// <summary>
/// Draws a rigged body from its own object, apart from the bones: each mesh of the body sits on a part
/// object below this one, and once a frame, after the animation has posed the bones (and the physics has
/// moved a ragdoll's), every part is put where its bone is. While the bones are switched off (a far
/// human, a corpse at rest) the parts keep the last pose they were given and go on drawing it. The whole
/// body is switched on and off through <see cref="Enabled"/>, one component, whatever the number of parts.
/// </summary>
public sealed class BodyRenderer : Component
{
    // Arrays rather than a list of pairs: cloning points the elements at the clone's own parts and bones.
    private MeshRenderer[] _parts = [];
    private Transform[] _bones = [];
    private bool _enabled = true;

    /// <summary>Switched off, no part of the body draws and the parts stop following their bones.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            foreach (var r in _parts) r.Enabled = value;
        }
    }

    public int PartCount => _parts.Length;

    public MeshRenderer GetPart(int index) => _parts[index];

    /// <summary>The bone a part follows.</summary>
    public Transform GetBone(int index) => _bones[index];

    /// <summary>
    /// Takes the meshes off the bones of a built model and gives them to part objects below this
    /// renderer's object, each placed where its bone stands now, so that the bones carry no renderer of
    /// their own. Bones without a mesh (the muzzle point) are left alone.
    /// </summary>
    public void TakeMeshesFrom(Rig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (SceneObject is null) throw new InvalidOperationException("Attach the body renderer to its object first.");
        var parts = new List<MeshRenderer>(_parts);
        var bones = new List<Transform>(_bones);
        var renderers = rig.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        foreach (var source in renderers)
        {
            var bone = source.Transform;
            var part = new SceneObject(bone.SceneObject.Name);
            part.SetParent(SceneObject, keepWorld: false);
            part.Transform.SetPositionAndRotation(bone.Position, bone.Rotation);
            var r = part.AddComponent(new MeshRenderer
            {
                Mesh = source.Mesh, Material = source.Material, CastsShadow = source.CastsShadow, Enabled = _enabled,
            });
            source.Destroy();
            parts.Add(r);
            bones.Add(bone);
        }
        _parts = [.. parts];
        _bones = [.. bones];
    }

    /// <summary>Puts every part where its bone is now.</summary>
    public void FollowBones()
    {
        // The parts hang below this object, which stays put while they move: its inverse is worked out
        // once for all of them rather than once per part (a world placement inverts the parent's matrix).
        var own = Transform;
        System.Numerics.Matrix4x4.Invert(own.LocalToWorld, out var toLocal);
        var unturn = System.Numerics.Quaternion.Inverse(own.Rotation);
        for (int i = 0; i < _parts.Length; i++)
        {
            var bone = _bones[i];
            var part = _parts[i].Transform;
            if (!ReferenceEquals(part.Parent, own))
            {
                part.SetPositionAndRotation(bone.Position, bone.Rotation);
                continue;
            }
            part.LocalPosition = System.Numerics.Vector3.Transform(bone.Position, toLocal);
            part.LocalRotation = unturn * bone.Rotation;
        }
    }

    /// <summary>Whether the parts should follow this frame: drawn, on an active object, with bones that move.</summary>
    internal bool Follows => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy
                             && _bones.Length > 0 && _bones[0].SceneObject.ActiveInHierarchy;

    protected override void OnAddedToScene(Scene scene) => scene.GetService<BodyPoseSystem>().Add(this);

    protected override void OnRemoved() => Scene?.TryGetService<BodyPoseSystem>()?.Remove(this);
}

/// <summary>
/// Moves every body of a scene onto its bones once a frame, right after the animation system has posed
/// them (it is registered behind it in the same phase), before the frame is drawn.
/// </summary>
public sealed class BodyPoseSystem : ISceneService, IFrameHook
{
    private readonly List<BodyRenderer> _bodies = [];

    public FramePhase Phase => FramePhase.AfterLateTick;

    /// <summary>A paused scene freezes, and its bodies with it.</summary>
    public bool RunsWhilePaused => false;

    public IReadOnlyList<BodyRenderer> Bodies => _bodies;

    public void Attach(Scene scene)
    {
        // Makes sure the animation system's hook is in the list before this one, so bodies follow this frame's pose.
        scene.GetService<AnimationSystem>();
    }

    internal void Add(BodyRenderer b)
    {
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Remove(BodyRenderer b) => _bodies.Remove(b);

    public void Run(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Follows) b.FollowBones();
        }
    }
}
