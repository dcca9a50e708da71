using Turncoat.Game.Core;

namespace Turncoat.Game.Autoplay;

/// <summary>How the bot plays.</summary>
public sealed record AutopilotOptions
{
    /// <summary>The difficulty the bot picks when the game asks (a <see cref="Difficulty"/> code, 1 to 3).</summary>
    public int Difficulty { get; init; } = Core.Difficulty.Normal;

    /// <summary>
    /// How near (on the ground plane) a hostile human must be to count as in reach. The player's own reach is
    /// not shown anywhere; the base reach is 2.5, so the bot allows a little over it.
    /// </summary>
    public float Reach { get; init; } = 3f;

    /// <summary>Seconds between two UI clicks, so that panels settle and a watcher can follow.</summary>
    public float ClickInterval { get; init; } = 0.35f;

    /// <summary>
    /// Seconds the lose panel's NO THANKS may show without a clickable WATCH VIDEO (no ad loaded yet, or ads
    /// off) before the bot declines the offer instead of waiting for the video.
    /// </summary>
    public float OfferPatience { get; init; } = 2f;

    /// <summary>
    /// Deaths since the bot was last in the main menu after which, with XP earned by kills meanwhile, the lose
    /// panel's MAIN MENU is taken instead of TRY AGAIN: the menu's shop spends the XP before the level is
    /// played again (a level too hard for the player as it is would otherwise be tried for ever).
    /// </summary>
    public int DeathsBeforeShopping { get; init; } = 2;

    /// <summary>Seconds between two strike or turn key presses.</summary>
    public float AttackInterval { get; init; } = 0.3f;

    /// <summary>Seconds after a turn press before the bot tries the turn again instead of striking.</summary>
    public float TurnRetry { get; init; } = 1.5f;

    /// <summary>Seconds between two summon key presses.</summary>
    public float SummonInterval { get; init; } = 1.5f;

    /// <summary>
    /// Allies alive (as the summon buttons' badges show them) from which the bot neither summons nor turns
    /// any more, but strikes: a crowd that size only boxes the player in.
    /// </summary>
    public int ArmyLimit { get; init; } = 24;

    /// <summary>Seconds the bot walks toward a hostile without getting nearer before it goes for another.</summary>
    public float TargetPatience { get; init; } = 20f;

    /// <summary>Seconds a hostile the bot could not get to (or cannot reach at all) is passed over.</summary>
    public float PassOverSeconds { get; init; } = 45f;

    /// <summary>Seconds of walking without getting anywhere before the bot jumps.</summary>
    public float StuckSeconds { get; init; } = 1f;

    /// <summary>The fastest the bot swings the camera round, in degrees per frame.</summary>
    public float MaxTurnPerFrame { get; init; } = 9f;

    /// <summary>Degrees of camera heading one pixel of mouse movement gives with the game's default settings.</summary>
    public float DegreesPerPixel { get; init; } = 0.3f;

    /// <summary>Seed of the bot's own choices (where it wanders when no human is in view).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The difficulty's button label.</summary>
    public string DifficultyLabel => Difficulty switch
    {
        Core.Difficulty.Easy => "EASY",
        Core.Difficulty.Hard => "HARD",
        _ => "NORMAL",
    };
}
