namespace Turncoat.Content.Npc;

/// <summary>The three kinds of human in the facility.</summary>
public enum HumanKind { ClassD, Scientist, Guard }

/// <summary>
/// The authored values of one kind of human, before the difficulty and the level number scale them.
/// </summary>
/// <param name="Hp">Base health.</param>
/// <param name="Damage">One punch, or one bullet of a burst of three.</param>
/// <param name="AttackCooldown">Seconds between two attacks at least.</param>
/// <param name="AttackRange">Reach of a punch, or the range a shooter opens fire from.</param>
/// <param name="SightRange">How far the human notices the player and the other side.</param>
/// <param name="WalkPointRange">Half the side of the square in which a roaming human picks its next spot.</param>
/// <param name="Speed">The navigation agent's speed, units per second.</param>
/// <param name="Accuracy">A shooter's spread per axis per shot, degrees.</param>
/// <param name="Height">Standing height of the figure, feet to crown.</param>
public sealed record HumanStats(
    int Hp, int Damage, float AttackCooldown, float AttackRange, float SightRange, float WalkPointRange,
    float Speed, float Accuracy, float Height);

/// <summary>
/// The tuning table of the humans, in one place. A new player strikes for 50 (hard) to 75 (easy) and has
/// 250 to 325 health, walking at 7.5:
/// <list type="bullet">
/// <item>D-CLASS go down to two strikes on easy and normal, three on hard; they punch hardest of the
/// unarmed and come in numbers.</item>
/// <item>Scientists are frail (two strikes everywhere) and slow to hit back.</item>
/// <item>Guards are the danger: they open fire from 14 units, three bullets a burst a few degrees wide,
/// and take three or four strikes.</item>
/// </list>
/// Every human is a little slower than the player, so the player can always break away.
/// </summary>
public static class HumanTuning
{
    public static readonly HumanStats ClassD = new(
        Hp: 130, Damage: 10, AttackCooldown: 1.4f, AttackRange: 2f, SightRange: 16f, WalkPointRange: 10f,
        Speed: 5.6f, Accuracy: 1f, Height: 2.3f);

    public static readonly HumanStats Scientist = new(
        Hp: 95, Damage: 7, AttackCooldown: 1.8f, AttackRange: 2f, SightRange: 18f, WalkPointRange: 10f,
        Speed: 5.2f, Accuracy: 1f, Height: 2.25f);

    public static readonly HumanStats Guard = new(
        Hp: 160, Damage: 6, AttackCooldown: 1.6f, AttackRange: 14f, SightRange: 22f, WalkPointRange: 10f,
        Speed: 5.4f, Accuracy: 3f, Height: 2.4f);

    public static HumanStats For(HumanKind kind) => kind switch
    {
        HumanKind.ClassD => ClassD,
        HumanKind.Scientist => Scientist,
        HumanKind.Guard => Guard,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
