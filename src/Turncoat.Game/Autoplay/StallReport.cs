using System.Globalization;
using System.Numerics;

namespace Turncoat.Game.Autoplay;

/// <summary>
/// A stretch of play with no progress (no kill seen, no level ended), as the bot saw it at its end or at the
/// last look: where it stood and what was around it.
/// </summary>
/// <param name="Frames">Frames since the last kill or level end.</param>
/// <param name="Scene">The scene up.</param>
/// <param name="Level">The level's title as the HUD shows it ("LEVEL - 31"); "" when none is shown.</param>
/// <param name="Position">Where the player stood.</param>
/// <param name="HostilesLeft">Hostile humans left in the level (far ones included).</param>
/// <param name="NearestHostile">Ground distance to the nearest of them; -1 when none is left.</param>
/// <param name="Allies">Allies in the level.</param>
/// <param name="AlliesClose">Allies within a few steps of the player.</param>
/// <param name="Doing">What the bot was doing ("walk", "unbox: back out").</param>
public sealed record StallReport(long Frames, string Scene, string Level, Vector3 Position, int HostilesLeft, float NearestHostile,
    int Allies, int AlliesClose, string Doing)
{
    public double Seconds => Frames / 60.0;

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string level = Level.Length > 0 ? " " + Level : "";
        string nearest = NearestHostile >= 0f ? string.Create(inv, $" (nearest {NearestHostile:0.0} m)") : "";
        string doing = Doing.Length > 0 ? ", doing: " + Doing : "";
        return string.Create(inv,
            $"{Frames} frames ({Seconds:0.0} s) without a kill or a level end in {Scene}{level} at ({Position.X:0.0}, {Position.Y:0.0}, {Position.Z:0.0}): {HostilesLeft} hostiles left{nearest}, {Allies} allies ({AlliesClose} close){doing}");
    }
}
