namespace Turncoat.Game.Core;

/// <summary>One row of the difficulty table: what the difficulty code in "SetDifficulty" gives each subsystem.</summary>
/// <param name="Code">1 easy, 2 normal, 3 hard.</param>
/// <param name="Name">"easy", "normal" or "hard".</param>
/// <param name="BestLevelKey">The preference key of the best level reached on this difficulty.</param>
/// <param name="SizeBase">Ordinary level size at level 0.</param>
/// <param name="SizePerLevel">Ordinary level size added per level.</param>
/// <param name="PopulationDrawMax">A floor tile draws an integer from 0 to this (both included) and gets a human on 0.</param>
/// <param name="StrengthFactor">Humans' stats grow by 1 + b × Level / 3.</param>
/// <param name="PlayerHealth">The player's base health before upgrades.</param>
/// <param name="PlayerDamage">The player's base damage of one strike before upgrades.</param>
/// <param name="PlayerRegeneration">The player's base health regained per second before upgrades.</param>
public sealed record DifficultyRow(
    int Code,
    string Name,
    string BestLevelKey,
    int SizeBase,
    int SizePerLevel,
    int PopulationDrawMax,
    float StrengthFactor,
    float PlayerHealth,
    int PlayerDamage,
    float PlayerRegeneration)
{
    /// <summary>The ordinary level size at a level number.</summary>
    public int OrdinarySize(int level) => SizeBase + SizePerLevel * level;
}

/// <summary>
/// The difficulty table. It has rows for the codes 1, 2 and 3 only; a code that is none of them (0 before
/// the first choice, or a damaged save) has no row, and each consumer applies its own fallback: hard stats
/// for the player and the shop, no strength growth for humans, the authored size for levels, and one tile
/// in four for population.
/// </summary>
public static class Difficulty
{
    public const int Easy = 1;
    public const int Normal = 2;
    public const int Hard = 3;

    public static readonly DifficultyRow EasyRow = new(Easy, "easy", PrefKeys.BestEasy, 40, 10, 3, 0.3f, 325f, 75, 4.5f);
    public static readonly DifficultyRow NormalRow = new(Normal, "normal", PrefKeys.BestNormal, 50, 15, 3, 0.5f, 275f, 65, 4.0f);
    public static readonly DifficultyRow HardRow = new(Hard, "hard", PrefKeys.BestHard, 65, 20, 2, 0.75f, 250f, 50, 3.5f);

    public static readonly IReadOnlyList<DifficultyRow> Rows = [EasyRow, NormalRow, HardRow];

    /// <summary>The row of a difficulty code, or null for a code that is not 1, 2 or 3.</summary>
    public static DifficultyRow? Find(int code) => code switch
    {
        Easy => EasyRow,
        Normal => NormalRow,
        Hard => HardRow,
        _ => null,
    };

    /// <summary>The row for the player's and the shop's stat bases: any code other than 1 or 2 gives hard.</summary>
    public static DifficultyRow ForPlayerStats(int code) => code switch
    {
        Easy => EasyRow,
        Normal => NormalRow,
        _ => HardRow,
    };
}
