using Turncoat.Engine.Rendering;

namespace Turncoat.Game.Core;

/// <summary>
/// One kind of human: how the game tells it, what a kill of it is worth, where its stored allies live and how
/// the interface names and colours it.
/// </summary>
/// <param name="Id">0 D-CLASS, 1 scientist, 2 site guard: the index the tracker, the summons and the save use.</param>
/// <param name="NamePart">The part of a human's object name that tells its kind ("classd"); the kind's template carries it as its name.</param>
/// <param name="BaseXp">XP of one kill before the stage factor ("Stage" + 1).</param>
/// <param name="StorageKey">The save key of the stored allies of this kind.</param>
/// <param name="TempKey">The save key holding this kind's allies while a stage level runs.</param>
/// <param name="Tone">The kind's colour on the interface (its panel line, its summon card).</param>
/// <param name="Label">The kind's name on a floating XP label and its summon card ("D-CLASS").</param>
/// <param name="LineText">The start of its line on the panel of remaining humans ("D-CLASS: ").</param>
/// <param name="PanelName">The kind's name in the panel of remaining humans, plural ("Scientists").</param>
/// <param name="StandHeight">Height above the floor at which the level places a human of this kind.</param>
/// <param name="Shoots">The kind fires bursts instead of punching.</param>
/// <param name="PopulationShare">Its share of an ordinary level's humans: a populated cell draws a kind in proportion to these.</param>
public sealed record HumanKindRow(
    int Id,
    string NamePart,
    int BaseXp,
    string StorageKey,
    string TempKey,
    Color Tone,
    string Label,
    string LineText,
    string PanelName,
    float StandHeight,
    bool Shoots,
    int PopulationShare);

/// <summary>
/// The three human kinds, in id order. Everything that names, counts, prices or colours a kind reads this
/// table; a fourth kind is a fourth row (plus its template's model and tuning in content).
/// </summary>
public static class HumanKinds
{
    public const int ClassDId = 0;
    public const int ScientistId = 1;
    public const int GuardId = 2;

    /// <summary>The kinds' name parts, as constants for the templates that carry them.</summary>
    public const string ClassDNamePart = "classd", ScientistNamePart = "scientist", GuardNamePart = "vesk guard";

    /// <summary>Where D-CLASS and scientists stand above the floor, and the site guards (a little higher).</summary>
    public const float HumanStandHeight = 1.5f, GuardStandHeight = 1.75f;

    public static readonly HumanKindRow ClassD = new(
        ClassDId, ClassDNamePart, 10, PrefKeys.StorageDCLASS, PrefKeys.TempDCLASS,
        new Color(0.95f, 0.55f, 0.18f), "D-CLASS", "D-CLASS: ", "D-CLASS", HumanStandHeight, Shoots: false, PopulationShare: 25);

    public static readonly HumanKindRow Scientist = new(
        ScientistId, ScientistNamePart, 15, PrefKeys.StorageSCIENTIST, PrefKeys.TempSCIENTIST,
        new Color(0.82f, 0.88f, 0.95f), "SCIENTIST", "SCIENTISTS: ", "Scientists", HumanStandHeight, Shoots: false, PopulationShare: 20);

    public static readonly HumanKindRow Guard = new(
        GuardId, GuardNamePart, 20, PrefKeys.StorageGUARD, PrefKeys.TempGUARD,
        new Color(0.36f, 0.55f, 0.95f), "SITE GUARD", "SITE GUARDS: ", "Site Guards", GuardStandHeight, Shoots: true, PopulationShare: 15);

    /// <summary>Every kind, by id.</summary>
    public static IReadOnlyList<HumanKindRow> All => Rows;

    private static readonly HumanKindRow[] Rows = [ClassD, Scientist, Guard];

    /// <summary>The sum of the kinds' population shares (60): a populated cell draws from 0 up to it.</summary>
    public static int TotalPopulationShare { get; } = Rows.Sum(k => k.PopulationShare);

    /// <summary>The kind a population draw from 0 to <see cref="TotalPopulationShare"/> (upper bound out) gives: the shares in id order.</summary>
    public static HumanKindRow ByPopulationDraw(int draw)
    {
        for (int i = 0; i < Rows.Length; i++)
        {
            if (draw < Rows[i].PopulationShare) return Rows[i];
            draw -= Rows[i].PopulationShare;
        }
        return Rows[^1];
    }

    /// <summary>How many kinds there are.</summary>
    public static int Count => Rows.Length;

    /// <summary>The kind of an id, or null for an id that names none.</summary>
    public static HumanKindRow? Find(int id) => id >= 0 && id < Rows.Length ? Rows[id] : null;

    /// <summary>
    /// The kind a human's object name tells, by its name part, the kinds tried in id order; null when none
    /// matches. <see cref="IdOf"/> counts such a name as the last kind.
    /// </summary>
    public static HumanKindRow? OfName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Indexed, not enumerated: the tracker asks this of every human at every count, and must not allocate.
        for (int i = 0; i < Rows.Length; i++)
            if (name.Contains(Rows[i].NamePart, StringComparison.Ordinal)) return Rows[i];
        return null;
    }

    /// <summary>The kind id a human's name gives: the first kind whose name part it holds, else the last kind (site guards).</summary>
    public static int IdOf(string name) => OfName(name)?.Id ?? Rows[^1].Id;
}
