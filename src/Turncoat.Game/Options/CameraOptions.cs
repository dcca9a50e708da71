using Turncoat.Engine.Cameras;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Options;

/// <summary>
/// Puts the camera options on a level's camera: the field of view, the mouse and stick sensitivity, the
/// inverted vertical look, the orbit smoothing, the camera shake, the vertical recentring and whether a turn keeps mouse look, at once and again whenever an option changes. The level's
/// own values are kept as the defaults the options scale or replace.
/// </summary>
public sealed class CameraOptions : IDisposable
{
    private readonly GameOptions _options;
    private readonly Scene _scene;
    private readonly Camera? _camera;
    private readonly FollowCamera? _follow;
    private readonly Player.SC_FPSController? _player;
    private readonly bool _baseRecenter;
    private readonly float _baseFov, _baseX, _baseY, _baseDamping;
    private readonly bool _baseInvertY;

    public CameraOptions(Scene scene, GameOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _follow = scene.FindComponent<FollowCamera>();
        _camera = _follow?.Camera ?? scene.FindComponent<Camera>();
        if (_camera is not null) _baseFov = _camera.FieldOfView;
        if (_follow is not null)
        {
            _baseX = _follow.XSensitivity;
            _baseY = _follow.YSensitivity;
            _baseDamping = _follow.OrbitDamping;
            _baseInvertY = _follow.InvertY;
            _baseRecenter = _follow.RecenterVertical;
        }
        _player = scene.FindComponent<Player.SC_FPSController>();
        Apply();
        options.Changed += OnChanged;
        scene.SetService(this);
    }

    private void OnChanged(string key) => Apply();

    public void Apply()
    {
        var palette = MarkerPalette.Of(_scene.Engine);
        if (palette.ColourBlindSafe != _options.ColourBlindMarkers)
        {
            palette.ColourBlindSafe = _options.ColourBlindMarkers;
            foreach (var human in _scene.FindComponents<Npc.EnemyScript>(includeInactive: true)) human.ShowPalette();
        }
        if (_camera is not null) _camera.FieldOfView = _options.FieldOfView > 0f ? _options.FieldOfView : _baseFov;
        if (_follow is null) return;
        float k = _options.MouseSensitivity;
        _follow.XSensitivity = _baseX * k;
        _follow.YSensitivity = _baseY * k;
        _follow.InvertY = _baseInvertY != _options.InvertY;
        _follow.OrbitDamping = _options.CameraSmoothing > 0f ? _options.CameraSmoothing : _baseDamping;
        _follow.ShakeEnabled = _options.CameraShake;
        // Touch play writes the recentring itself every frame, as the game has it; these apply to the mouse and the stick.
        _follow.RecenterVertical = _options.Recenter != RecenterMode.Never && _baseRecenter;
        _follow.RecenterAfterMouse = _options.Recenter == RecenterMode.Always;
        if (_player is not null) _player.keepMouseLookOnTurn = _options.KeepMouseLook;
    }

    /// <summary>The level ended: stop listening.</summary>
    public void Dispose() => _options.Changed -= OnChanged;
}
