using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Game.Player;

/// <summary>
/// The player character. This part holds its health state and the resurrection that the lose panel's
/// reward grants.
/// </summary>
public class SC_FPSController : Behaviour
{
    /// <summary>Seconds of invulnerability granted by a resurrection.</summary>
    public const float ResurrectionImmortalitySeconds = 15f;

    /// <summary>Current health.</summary>
    public float hp;

    /// <summary>The health maximum.</summary>
    public float maxHp;

    /// <summary>Set when a hit brings health to 0 or below.</summary>
    public bool Dead;

    /// <summary>Seconds of invulnerability left.</summary>
    public float resurrectionImmortality;

    /// <summary>Touch mode; on the desktop the mouse cursor is locked again at a resurrection.</summary>
    public bool isMobile;

    /// <summary>Brings a dead player back at full health, unhurtable for a while; once per level scene.</summary>
    public void Resurrect()
    {
        Prefs.SetInt(PrefKeys.WatchedResurrect, 1);
        Dead = false;
        resurrectionImmortality = ResurrectionImmortalitySeconds;
        hp = maxHp;
        if (!isMobile) Input.LockCursor();
    }
}
