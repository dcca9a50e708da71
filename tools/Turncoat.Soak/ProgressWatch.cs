using System.Globalization;
using System.Numerics;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Soak;

/// <summary>A stretch of game time in which nothing moved on: where the game stood when it was found.</summary>
internal sealed record Stall(long FromFrame, long AtFrame, string Scene, int Level, int Stage, Vector3? Player, int HostilesLeft,
    float NearestHostile, int Allies, string BotDoing)
{
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string where = Player is { } p ? string.Create(inv, $", the player at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})") : "";
        string nearest = NearestHostile >= 0f ? string.Create(inv, $" (nearest {NearestHostile:0.0} m away)") : "";
        string doing = BotDoing.Length > 0 ? $"; the bot was doing: {BotDoing}" : "";
        return string.Create(inv,
            $"no human died and no level ended for {(AtFrame - FromFrame) / 3600.0:0.0} min of game time (frames {FromFrame} to {AtFrame}): " +
            $"{Scene}, level {Level}, stage {Stage}{where}, {HostilesLeft} hostiles left{nearest}, {Allies} allies{doing}");
    }
}

/// <summary>
/// Watches a run of the game for progress: a human dying (a new corpse under "Enemies") or a level ending
/// (its win panel, or any change of scene). When neither has happened for <see cref="LimitFrames"/> frames
/// it reports a <see cref="Stall"/>, once for each such stretch, with where the game stood.
/// </summary>
internal sealed class ProgressWatch
{
    /// <summary>How often, in frames, the scene is looked at.</summary>
    public const int LookEvery = 30;

    // Weak, so that a finished segment (kept for the summary) does not keep its last scene alive, which showed
    // in the soak's memory readings as growth from one segment to the next.
    private WeakReference<Scene>? _scene;
    private int _corpses;
    private bool _won;
    private long _lastProgress;
    private bool _reported;

    public ProgressWatch(long limitFrames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limitFrames, 1);
        LimitFrames = limitFrames;
    }

    /// <summary>Frames without progress that make a stall.</summary>
    public long LimitFrames { get; }

    /// <summary>The stalls found so far.</summary>
    public List<Stall> Stalls { get; } = [];

    /// <summary>
    /// Looks at the game after frame <paramref name="frame"/>; the new stall when this look finds one.
    /// <paramref name="botDoing"/> says what the bot was doing, for the report.
    /// </summary>
    public Stall? Frame(long frame, Scene? scene, IPreferenceStore prefs, Func<string>? botDoing = null)
    {
        if (!IsWatched(scene))
        {
            _scene = scene is null ? null : new WeakReference<Scene>(scene);
            _corpses = scene is null ? 0 : Count(scene, GameLayers.Dead);
            _won = Won(scene);
            Progressed(frame);
            return null;
        }
        if (frame % LookEvery != 0 || scene is null) return null;

        int corpses = Count(scene, GameLayers.Dead);
        bool won = Won(scene);
        if (corpses > _corpses || (won && !_won)) Progressed(frame);
        _corpses = corpses;
        _won = won;

        if (_reported || frame - _lastProgress < LimitFrames) return null;
        _reported = true;
        var stall = Describe(_lastProgress, frame, scene, prefs, botDoing?.Invoke() ?? "");
        Stalls.Add(stall);
        return stall;
    }

    private bool IsWatched(Scene? scene) =>
        _scene is null ? scene is null : scene is not null && _scene.TryGetTarget(out var watched) && ReferenceEquals(watched, scene);

    private void Progressed(long frame)
    {
        _lastProgress = frame;
        _reported = false;
    }

    private static bool Won(Scene? scene) =>
        scene?.Find("GameData")?.GetComponent<Turncoat.Game.Tracking.StuffHandler>() is { LoadedPanel: true };

    private static Stall Describe(long from, long at, Scene scene, IPreferenceStore prefs, string doing)
    {
        var player = scene.Find("FpsPlayer");
        Vector3? me = player is { ActiveInHierarchy: true } ? player.Transform.Position : null;
        var hostiles = Turncoat.Game.Autoplay.FieldReader.Hostiles(scene);
        float nearest = -1f;
        if (me is { } p)
            foreach (var h in hostiles)
            {
                float d = new Vector2(h.X - p.X, h.Z - p.Z).Length();
                if (nearest < 0f || d < nearest) nearest = d;
            }
        return new Stall(from, at, scene.Name, prefs.GetInt(PrefKeys.Level), prefs.GetInt(PrefKeys.Stage), me, hostiles.Count, nearest,
            Count(scene, GameLayers.Turned), doing);
    }

    /// <summary>The humans (children of "Enemies") on a layer.</summary>
    private static int Count(Scene scene, int layer)
    {
        var root = scene.Find("Enemies");
        if (root is null) return 0;
        int n = 0;
        foreach (var c in root.Children)
            if (c.Exists && c.Layer == layer) n++;
        return n;
    }
}
