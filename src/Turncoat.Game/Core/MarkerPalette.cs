using Turncoat.Engine.Hosting;
using Turncoat.Engine.Rendering;

namespace Turncoat.Game.Core;

/// <summary>
/// The colours that tell an ally from a hostile human over their heads (the health bar's fill, the ally
/// marker): the game's green and red, or, when the player asks for it, a blue and orange pair that colour-blind
/// players tell apart as well. One per engine.
/// </summary>
public sealed class MarkerPalette
{
    /// <summary>Fills of the health bar and the marker's glow in the colour-blind-safe palette.</summary>
    public static readonly Color SafeAllyFill = new(0.15f, 0.55f, 1f, 0.45f), SafeHostileFill = new(1f, 0.6f, 0f, 0.4f);
    public static readonly Color SafeAllyGlow = new(0.2f, 0.6f, 1f);

    /// <summary>The game's own marker glow (green).</summary>
    public static readonly Color AllyGlow = new(0.2f, 1f, 0.35f);

    public bool ColourBlindSafe { get; set; }

    public Color AllyMarkerGlow => ColourBlindSafe ? SafeAllyGlow : AllyGlow;

    public static MarkerPalette Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddService<MarkerPalette>();
    }
}
