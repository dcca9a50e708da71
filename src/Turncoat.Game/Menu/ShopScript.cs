using System.Globalization;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Menu;

/// <summary>
/// The upgrade shop: six upgrades bought with XP. Sits on the same object as <see cref="MenuHandler"/>, which
/// holds the cached balance and takes the payment. Prices grow with the count bought and the stages won.
/// </summary>
public class ShopScript : Behaviour
{
    /// <summary>True on a level's "GameData": a refresh also refreshes the level's XP counter.</summary>
    public bool inGame;

    public SceneObject? dmgCost, dmgValues;
    public SceneObject? chargeCost, chargeValues;
    public SceneObject? rangeCost, rangeValues;
    public SceneObject? hpCost, hpValues;
    public SceneObject? regCost, regValues;
    public SceneObject? speedCost, speedValues;

    // Starting prices and growth per purchase.
    internal const float HpStart = 25f, HpGrowth = 1.15f;
    internal const float DamageStart = 50f, DamageGrowth = 1.15f;
    internal const float RechargeStart = 125f, RechargeGrowth = 1.75f;
    internal const float RangeStart = 100f, RangeGrowth = 1.5f;
    internal const float RegenerationStart = 75f, RegenerationGrowth = 1.25f;
    internal const float SpeedStart = 50f, SpeedGrowth = 1.5f;

    /// <summary>
    /// The price of the next purchase, in 32-bit floats rounded after every step: the stage factor
    /// ("Stage" × 0.75 + 1) times the starting price, then times the growth once per purchase made.
    /// </summary>
    public float GetTotalCost(float starting, float increase, int reached)
    {
        // Every intermediate is stored in a float local, so each step rounds to 32 bits.
        float f = Prefs.GetInt(PrefKeys.Stage) * 0.75f;
        f += 1f;
        float result = f * starting;
        for (int i = 0; i < reached; i++) result *= increase;
        return result;
    }

    private int Price(float starting, float increase, string key) => (int)GetTotalCost(starting, increase, Prefs.GetInt(key));

    public void BuyHP() => Buy(HpStart, HpGrowth, PrefKeys.UpgradeHP);
    public void BuyDAMAGE() => Buy(DamageStart, DamageGrowth, PrefKeys.UpgradeDAMAGE);
    public void BuyRECHARGE() => Buy(RechargeStart, RechargeGrowth, PrefKeys.UpgradeRECHARGE);
    public void BuyRANGE() => Buy(RangeStart, RangeGrowth, PrefKeys.UpgradeRANGE);
    public void BuyREGENERATION() => Buy(RegenerationStart, RegenerationGrowth, PrefKeys.UpgradeREGENERATION);
    public void BuySPEED() => Buy(SpeedStart, SpeedGrowth, PrefKeys.UpgradeSPEED);

    private void Buy(float starting, float increase, string key)
    {
        var menu = SceneObject.GetComponent<MenuHandler>();
        if (menu is null) return;
        int price = Price(starting, increase, key);
        // The balance the menu cached at its last refresh decides, not the store.
        if (menu.xp < price) return;
        menu.RemoveXP(price);
        Prefs.SetInt(key, Prefs.GetInt(key) + 1);
        UpdateShop();
    }

    /// <summary>Rewrites the six prices and the six value previews; in a level, also the XP counter.</summary>
    public void UpdateShop()
    {
        SetText(dmgCost, Price(DamageStart, DamageGrowth, PrefKeys.UpgradeDAMAGE) + "XP");
        SetText(chargeCost, Price(RechargeStart, RechargeGrowth, PrefKeys.UpgradeRECHARGE) + "XP");
        SetText(rangeCost, Price(RangeStart, RangeGrowth, PrefKeys.UpgradeRANGE) + "XP");
        SetText(hpCost, Price(HpStart, HpGrowth, PrefKeys.UpgradeHP) + "XP");
        SetText(regCost, Price(RegenerationStart, RegenerationGrowth, PrefKeys.UpgradeREGENERATION) + "XP");
        SetText(speedCost, Price(SpeedStart, SpeedGrowth, PrefKeys.UpgradeSPEED) + "XP");

        var row = Difficulty.ForPlayerStats(Prefs.GetInt(PrefKeys.SetDifficulty));
        int dmg = Prefs.GetInt(PrefKeys.UpgradeDAMAGE);
        int charge = Prefs.GetInt(PrefKeys.UpgradeRECHARGE);
        int range = Prefs.GetInt(PrefKeys.UpgradeRANGE);
        int hp = Prefs.GetInt(PrefKeys.UpgradeHP);
        int reg = Prefs.GetInt(PrefKeys.UpgradeREGENERATION);
        int speed = Prefs.GetInt(PrefKeys.UpgradeSPEED);

        SetText(dmgValues, Preview(row.PlayerDamage + 25 * dmg, row.PlayerDamage + 25 * (dmg + 1)));
        SetText(chargeValues, Preview(2.25f + 0.25f * charge, 2.25f + 0.25f * (charge + 1)));
        SetText(rangeValues, Preview(2.5f + 0.5f * range, 2.5f + 0.5f * (range + 1)));
        SetText(hpValues, Preview((int)row.PlayerHealth + 25 * hp, (int)row.PlayerHealth + 25 * (hp + 1)));
        SetText(regValues, Preview(row.PlayerRegeneration + 0.5f * reg, row.PlayerRegeneration + 0.5f * (reg + 1)));
        SetText(speedValues, Preview(7.5f + 0.25f * speed, 7.5f + 0.25f * (speed + 1)));

        if (inGame) SceneObject.GetComponent<StuffHandler>()?.UpdateXp();
    }

    private static string Preview(int now, int next) =>
        now.ToString(CultureInfo.InvariantCulture) + " >> " + next.ToString(CultureInfo.InvariantCulture);

    private static string Preview(float now, float next) =>
        now.ToString(CultureInfo.InvariantCulture) + " >> " + next.ToString(CultureInfo.InvariantCulture);

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder?.GetComponent<UiText>();
        if (label is not null) label.Text = text;
    }
}
