using Turncoat.Engine.Ui;
using Turncoat.Game.Core;

namespace Turncoat.Game.Player;

// Health: regeneration, the health bar and the low-health overlay, hits, death and resurrection.
public partial class SC_FPSController
{
    private void KeepHealth(float dt)
    {
        // Regeneration, clamp and health bar.
        if (!Dead) hp += regenBy * dt;
        hp = Math.Clamp(hp, 0f, maxHp);
        SetBarFill();

        // Invulnerability countdown.
        if (resurrectionImmortality >= 0f) resurrectionImmortality -= dt;

        // Low-health overlay.
        if (damageOverlay is not null)
        {
            if (hp <= 0.5f * maxHp)
            {
                damageOverlay.SetActive(true);
                var image = damageOverlay.GetComponent<UiImage>();
                if (image is not null)
                    image.Color = OverlayColor with { A = Math.Clamp(0.5f - hp / maxHp, 0f, 0.5f) };
            }
            else
            {
                damageOverlay.SetActive(false);
            }
        }
    }

    /// <summary>Takes a hit; a hit that brings health to 0 or below kills and opens the lose panel once.</summary>
    public void Damage(int by)
    {
        if (resurrectionImmortality > 0f) return;
        // Once the level is won nothing can hurt the player: a bullet still in flight must not open the lose
        // panel over the win panel (whose TRY AGAIN would replay a won stage with the allies handed back).
        if (Level?.Menu is { LevelWon: true }) return;
        hp -= by;
        if (hp <= 0f && !Dead)
        {
            Dead = true;
            Level?.Menu?.OpenLoseStuff();
            if (!isMobile) Input.ConfineCursor();
        }
        SetBarFill();
    }

    /// <summary>Brings a dead player back at full health, unhurtable for a while; once per level scene.</summary>
    public void Resurrect()
    {
        Prefs.SetInt(PrefKeys.WatchedResurrect, 1);
        Dead = false;
        resurrectionImmortality = ResurrectionImmortalitySeconds;
        hp = maxHp;
        if (!isMobile) Input.LockCursor();
    }

    private void SetBarFill()
    {
        var image = hpBar?.GetComponent<UiImage>();
        if (image is not null && maxHp > 0f) image.FillAmount = hp / maxHp;
    }
}
