namespace Turncoat.Game.Menu;

/// <summary>
/// The upgrades a stage win took away, told to the player: the win panel says it as the stage ends, and the
/// next shop the player opens says it again, until that shop closes. Lives as long as the game runs.
/// </summary>
public sealed class UpgradeResetNotice
{
    public const string WinText = "Your upgrades are reset: a new run begins.";
    public const string ShopText = "Your stage win reset every upgrade to its first level.";

    /// <summary>Whether a shop has yet to tell the player.</summary>
    public bool Pending { get; private set; }

    public void Reset() => Pending = true;

    /// <summary>A shop that showed the line closed.</summary>
    public void Seen() => Pending = false;
}
