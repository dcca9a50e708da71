using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Npc;

/// <summary>
/// How a human's floating health bar and ally marker look in a crowd, after the rules have said whether
/// they are shown: small, fading out with distance from the camera, kept clear of the middle of the view
/// (where the player is), an ally's bar only while it is hurt, a hostile's while it is hurt or within the
/// player's reach (a strike's target). It only scales and fades what the rules show (the bar's
/// <see cref="UiPanel.Alpha"/>, the marker's size and renderer); a hostile coming into reach before its
/// first hurt has its bar drawn as a hurt one would be.
/// </summary>
public sealed class HumanMarkers : Behaviour
{
    /// <summary>The human whose bar and marker these are.</summary>
    public EnemyScript? human;

    /// <summary>The bar's fader (a panel on the bar's canvas object).</summary>
    public UiPanel? barFade;

    /// <summary>Distances from the camera over which bars and markers fade out.</summary>
    public float fadeStart = 6f, fadeEnd = 20f;

    /// <summary>Within this distance of the point the camera looks at (the player), a hostile counts as targeted.</summary>
    public float targetRange = 4.5f;

    /// <summary>
    /// Within this share of the view's half height from its centre a bar or marker is hidden, fading in over
    /// as much again.
    /// </summary>
    public float centreClear = 0.28f;

    /// <summary>The marker's size while fully shown.</summary>
    public float markerScale = 0.65f;

    private Vector3 _markerShape = Vector3.One;
    private bool _shapeKept;

    /// <summary>Whether the bar is meant to be seen now (before distance and the view's centre are counted).</summary>
    public bool BarWanted { get; private set; }

    /// <summary>The bar's and marker's visibility from 0 to 1 after the last late tick.</summary>
    public float BarAlpha { get; private set; }
    public float MarkerAlpha { get; private set; }

    protected override void LateTick(float dt)
    {
        var e = human;
        if (e is null || e.IsDestroyed) return;
        var camera = Scene?.GetService<RenderList>().MainCamera;
        if (camera is null) return;
        var bar = e.hpBar;
        var marker = e.cube;
        bool markerShown = marker is { ActiveSelf: true } && !e.dead;
        bool hurt = e.maxHp > 0 && e.hp < e.maxHp;
        bool targeted = !e.turned && !e.dead && camera.Focus is { } focus && Flat(Transform.Position - focus) <= targetRange;
        BarWanted = !e.dead && (hurt || (targeted && !e.turned));
        if (BarWanted && bar is { ActiveSelf: false }) e.UpdateHpBar();

        if (bar is { ActiveSelf: true } && barFade is not null)
        {
            BarAlpha = BarWanted ? Visibility(camera, bar.Transform.Position) : 0f;
            barFade.Alpha = BarAlpha;
        }
        else BarAlpha = 0f;

        if (marker is not null && markerShown)
        {
            if (!_shapeKept) { _markerShape = marker.Transform.LocalScale; _shapeKept = true; }
            MarkerAlpha = Visibility(camera, marker.Transform.Position);
            // A mesh has no alpha of its own: the marker shrinks away as it fades.
            float k = markerScale * (0.35f + 0.65f * MarkerAlpha);
            marker.Transform.LocalScale = _markerShape * k;
            if (marker.GetComponent<MeshRenderer>() is { } r) r.Enabled = MarkerAlpha > 0.05f;
        }
        else MarkerAlpha = 0f;
    }

    /// <summary>Faded by distance from the camera and hidden near the view's centre; 0 behind the camera.</summary>
    private float Visibility(Camera camera, Vector3 at)
    {
        var v = Vector3.Transform(at, camera.ViewMatrix);
        if (v.Z <= camera.Near) return 0f;
        float distance = v.Length();
        float far = fadeEnd > fadeStart ? 1f - Math.Clamp((distance - fadeStart) / (fadeEnd - fadeStart), 0f, 1f) : distance <= fadeStart ? 1f : 0f;
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // How far off the view's centre, as a share of the half height.
        float off = MathF.Sqrt(v.X * v.X + v.Y * v.Y) / (v.Z * tan);
        float centre = centreClear > 0f ? Math.Clamp((off - centreClear) / centreClear, 0f, 1f) : 1f;
        return far * far * centre;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    protected override void OnCloned()
    {
        _shapeKept = false;
        BarAlpha = MarkerAlpha = 0f;
    }
}
