using Turncoat.Engine.Cameras;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Player;

/// <summary>
/// When the follow camera has to come very close to the creature (a tight spot it cannot rise out of),
/// the creature's hide is drawn see-through, its spikes and shoulders no longer filling the view; its
/// glowing eyes stay as they are. Back out, it is solid again.
/// </summary>
public sealed class CloseViewFade : Behaviour
{
    /// <summary>The camera whose distance is watched.</summary>
    public FollowCamera? follow;

    /// <summary>Closer than this to the point it looks at, the camera sees through the creature.</summary>
    public float closeDistance = 2.2f;

    /// <summary>The hide's opacity while see-through.</summary>
    public float alpha = 0.3f;

    private MeshRenderer[] _parts = [];
    private Material[] _solid = [];
    private Material[] _faded = [];
    private bool _isFaded;

    /// <summary>Whether the creature is drawn see-through now.</summary>
    public bool IsFaded => _isFaded;

    protected override void Start()
    {
        var parts = new List<MeshRenderer>();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material is { Unlit: false }) parts.Add(r);
        _parts = [.. parts];
        _solid = [.. parts.Select(r => r.Material!)];
        var copies = new Dictionary<Material, Material>();
        _faded = [.. _solid.Select(m => copies.TryGetValue(m, out var c) ? c : copies[m] = SeeThrough(m))];
    }

    private Material SeeThrough(Material m)
    {
        var c = m.Copy(m.Name + " (see-through)");
        c.Color = m.Color.WithAlpha(alpha);
        c.Transparent = true;
        return c;
    }

    protected override void LateTick(float dt)
    {
        var f = follow;
        bool close = f is { IsDestroyed: false } && f.Distance > 0f && f.Distance < closeDistance;
        if (close == _isFaded) return;
        _isFaded = close;
        for (int i = 0; i < _parts.Length; i++)
            if (!_parts[i].IsDestroyed) _parts[i].Material = close ? _faded[i] : _solid[i];
    }
}
