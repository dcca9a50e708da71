using Turncoat.Engine.Hosting;

namespace Turncoat.Game.Core;

/// <summary>
/// How much of each short effect (blood, sparks) is drawn: all of it at the high and medium graphics
/// qualities, a share at low. The pieces left out still make their random draws, so a seed plays the same at
/// every quality. One per engine; the window sets it from the player's graphics quality.
/// </summary>
public sealed class EffectsQuality
{
    private float _share = 1f;

    /// <summary>The share of an effect's pieces drawn, 0.25 to 1.</summary>
    public float Share
    {
        get => _share;
        set => _share = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    /// <summary>Whether the piece at <paramref name="index"/> is drawn at this share (evenly spread over the pieces).</summary>
    public static bool Keeps(int index, float share) => share >= 1f || (int)MathF.Floor((index + 1) * share) > (int)MathF.Floor(index * share);

    public static EffectsQuality Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddService<EffectsQuality>();
    }
}
