namespace Turncoat.Game.Core;

/// <summary>
/// The largest progress values the game builds and prices from. The save may hold anything a 32-bit integer
/// can (an edited save, an old bug); where "Level" and "Stage" size a level, scale its humans, or set prices
/// and XP rewards, the value read is held within these bounds. The stored value itself is never rewritten,
/// and the counters on screen show it as stored: they count the player's wins, which the bound does not
/// change; only how large and how strong the level is built stops growing.
/// </summary>
public static class SaveBounds
{
    /// <summary>
    /// The largest "Level" a level is built from. Measured on a hard level (the largest): level 200 (about
    /// 3,900 cells and 1,300 humans) builds in about half a second (its first frame 0.5 s, the scene's load
    /// 0.14 s, Release) and plays at about 5 ms of simulation a frame (p99 18 ms) under the game's culling;
    /// level 300 (5,800 cells, 2,000 humans) takes 0.7 s to build but plays at 14 ms a frame (p99 65 ms),
    /// and level 500 takes 1.4 s to build. Level 1,000,000 took 50 s and 1.7 GB before this bound.
    /// </summary>
    public const int MaxLevel = 200;

    /// <summary>
    /// The largest "Stage" a stage level is built from and prices and rewards are worked out from. The stage
    /// room holds 3 × (Stage + 3) hostile humans, none of them culled, all in view: at stage 100 (309 humans)
    /// a frame costs about what one of a hard level 200 does (7.5 ms of simulation, and as much drawing);
    /// stage 200 costs twice that. Reaching stage 100 takes over 5,000 ordinary wins.
    /// </summary>
    public const int MaxStage = 100;

    /// <summary>
    /// The most carried allies of one kind placed into a stage room. The rest stay in store: a won stage
    /// hands them back with the survivors, as a restarted or a left stage hands back all of them.
    /// 100 of each kind are about as many humans again as the largest stage's hostile crowd.
    /// </summary>
    public const int MaxStageAlliesPerKind = 100;

    /// <summary>"Level" as levels are built from it: 0 to <see cref="MaxLevel"/>.</summary>
    public static int Level(int stored) => Math.Clamp(stored, 0, MaxLevel);

    /// <summary>"Stage" as stage levels, prices and rewards are worked out from it: 0 to <see cref="MaxStage"/>.</summary>
    public static int Stage(int stored) => Math.Clamp(stored, 0, MaxStage);
}
