using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Desktop.Display;

/// <summary>
/// The desktop's own layer over every scene: the frame-time overlay (a thin strip in the top right corner,
/// while the option is on) and short notes such as "Screenshot saved" (bottom centre, for a few seconds). It
/// puts a display-only canvas into each scene as it loads.
/// </summary>
internal sealed class DesktopOverlay
{
    public const int SortOrder = 1000;
    public const float NoteSeconds = 2.5f;

    /// <summary>Where the frame-time strip sits, from the top right corner, and its size (reference units).</summary>
    public static readonly Vector2 StatsPosition = new(-8, -2), StatsSize = new(460, 34);

    private readonly DisplayOptions _options;
    private SceneObject? _stats;
    private UiText? _statsText;
    private SceneObject? _note;
    private UiText? _noteText;
    private float _noteLeft;
    private string _message = "";

    public DesktopOverlay(GameEngine engine, DisplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _options = options ?? throw new ArgumentNullException(nameof(options));
        engine.SceneLoaded += Attach;
        if (engine.ActiveScene is { } active) Attach(active);
    }

    public FrameStats Stats { get; } = new();

    /// <summary>Whether the frame-time overlay shows now.</summary>
    public bool StatsVisible => _stats is { ActiveSelf: true };

    /// <summary>The note showing now, or null.</summary>
    public string? Note => _note is { ActiveSelf: true } ? _noteText!.Text : null;

    public void ShowNote(string text)
    {
        _noteLeft = NoteSeconds;
        _message = text;
        if (_noteText is null) return;
        _noteText.Text = text;
        _note!.SetActive(true);
    }

    /// <summary>Once a frame, with the frame's real length: refreshes the overlay and ages the note.</summary>
    public void Update(float realDt)
    {
        if (_stats is null || !_stats.Exists) return;
        bool show = _options.FrameOverlay;
        if (_stats.ActiveSelf != show) _stats.SetActive(show);
        if (show) _statsText!.Text = Stats.Text;
        if (_noteLeft > 0f)
        {
            _noteLeft -= realDt;
            if (_noteLeft <= 0f) _note!.SetActive(false);
        }
    }

    private void Attach(Scene scene)
    {
        var root = scene.CreateObject("Desktop Overlay");
        root.AddComponent(new Canvas { Space = CanvasSpace.Screen, SortOrder = SortOrder });

        _stats = scene.CreateObject("Frame Stats", root);
        // The top right corner above everything a scene puts there (a level's progress card starts 40 units
        // down, the sandbox's help line ends far to the left); the floating XP labels rise up the middle.
        _stats.AddComponent(new UiRect().Place(new Vector2(1, 1), StatsPosition, StatsSize));
        _stats.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 8, Color = new Color(0f, 0f, 0f, 0.6f) });
        var st = scene.CreateObject("Text", _stats);
        st.AddComponent(new UiRect().Fill(12, 12, 0, 0));
        _statsText = st.AddComponent(new UiText { FontSize = 24, Color = new Color(0.75f, 1f, 0.8f), Align = TextAlign.Right, Wrap = false });
        _stats.SetActive(_options.FrameOverlay);

        _note = scene.CreateObject("Note", root);
        // Above the ally cards and a new game's controls line, which fill the bottom of a level's screen.
        _note.AddComponent(new UiRect().Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(520, 64)));
        _note.AddComponent(new UiImage { Shape = UiShape.RoundedRectangle, CornerRadius = 16, Color = new Color(0.07f, 0.08f, 0.11f, 0.9f), OutlineWidth = 1.5f, OutlineColor = new Color(1f, 1f, 1f, 0.1f) });
        var nt = scene.CreateObject("Text", _note);
        nt.AddComponent(new UiRect().Fill(12, 12, 0, 0));
        _noteText = nt.AddComponent(new UiText { FontSize = 30, Bold = true, Color = new Color(0.98f, 0.68f, 0.18f), Align = TextAlign.Center, Wrap = false, Text = _message });
        _note.SetActive(_noteLeft > 0f);
    }
}
