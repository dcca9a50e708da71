using System.Globalization;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Menu;

/// <summary>
/// The upgrade shop: six upgrades bought with XP. Sits on the same object as <see cref="MenuHandler"/>, which
/// holds the cached balance and takes the payment. Prices grow with the count bought and the stages won.
/// <para>
/// Besides its texts the shop shows, for display only, the balance that decides, a dimmed price on every
/// upgrade the balance does not cover, and for a few seconds after such a press how much XP is missing; the
/// refused purchase itself changes nothing.
/// </para>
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

    /// <summary>The balance line ("XP: 310") and the note a refused purchase leaves (display only).</summary>
    public SceneObject? balanceText, notice;

    /// <summary>The line saying a stage win reset the upgrades, shown until the first shop after it closes.</summary>
    public SceneObject? resetNotice;

    /// <summary>How long the note of a refused purchase stays.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>The tint of a buy button whose price the balance does not cover, and its price's opacity.</summary>
    public static readonly Color ShortTint = new(0.45f, 0.45f, 0.48f);
    public const float ShortPriceAlpha = 0.55f;

    private double _noticeUntil = double.NegativeInfinity;
    private Scene? _scene;
    private NoticeTimer? _timer;

    // Starting prices and growth per purchase.
    internal const float HpStart = 25f, HpGrowth = 1.15f;
    internal const float DamageStart = 50f, DamageGrowth = 1.15f;
    internal const float RechargeStart = 125f, RechargeGrowth = 1.75f;
    internal const float RangeStart = 100f, RangeGrowth = 1.5f;
    internal const float RegenerationStart = 75f, RegenerationGrowth = 1.25f;
    internal const float SpeedStart = 50f, SpeedGrowth = 1.5f;

    /// <summary>
    /// The first price no balance covers: 2^31, the first float above the largest XP balance
    /// (<see cref="int.MaxValue"/>, which a float rounds up to it).
    /// </summary>
    public const float OutOfReach = 2147483648f;

    /// <summary>
    /// The price of the next purchase, in 32-bit floats rounded after every step: the stage factor
    /// ("Stage" × 0.75 + 1) times the starting price, then times the growth once per purchase made.
    /// "Stage" is held to <see cref="SaveBounds.MaxStage"/>. Every growth is above 1, so once the price has
    /// passed the largest balance (<see cref="OutOfReach"/>) further purchases only take it further out of
    /// reach; the steps stop there, so any count costs at most about a hundred and thirty steps.
    /// </summary>
    public float GetTotalCost(float starting, float increase, int reached)
    {
        // Every intermediate is stored in a float local, so each step rounds to 32 bits.
        float f = SaveBounds.Stage(Prefs.GetInt(PrefKeys.Stage)) * 0.75f;
        f += 1f;
        float result = f * starting;
        for (int i = 0; i < reached && result < OutOfReach; i++) result *= increase;
        return result;
    }

    /// <summary>
    /// The most purchases of an upgrade the shop can make: the count whose price, at stage 0 (the cheapest),
    /// first reaches <see cref="OutOfReach"/>. Every later stage's prices are higher, so no stage gets further.
    /// </summary>
    internal static int ReachableCount(float starting, float increase)
    {
        float result = starting; // stage 0: the factor is exactly 1
        int count = 0;
        while (result < OutOfReach)
        {
            result *= increase;
            count++;
        }
        return count;
    }

    /// <summary>The most purchases of each upgrade the shop can make (HP 131, DAMAGE 126, RECHARGE 30, RANGE 42, REGENERATION 77, SPEED 44).</summary>
    public static readonly int MaxHP = ReachableCount(HpStart, HpGrowth);
    public static readonly int MaxDAMAGE = ReachableCount(DamageStart, DamageGrowth);
    public static readonly int MaxRECHARGE = ReachableCount(RechargeStart, RechargeGrowth);
    public static readonly int MaxRANGE = ReachableCount(RangeStart, RangeGrowth);
    public static readonly int MaxREGENERATION = ReachableCount(RegenerationStart, RegenerationGrowth);
    public static readonly int MaxSPEED = ReachableCount(SpeedStart, SpeedGrowth);

    /// <summary>The most purchases of the upgrade stored under <paramref name="key"/> (one of <see cref="PrefKeys.Upgrades"/>).</summary>
    public static int MaxCount(string key) => key switch
    {
        PrefKeys.UpgradeHP => MaxHP,
        PrefKeys.UpgradeDAMAGE => MaxDAMAGE,
        PrefKeys.UpgradeRECHARGE => MaxRECHARGE,
        PrefKeys.UpgradeRANGE => MaxRANGE,
        PrefKeys.UpgradeREGENERATION => MaxREGENERATION,
        PrefKeys.UpgradeSPEED => MaxSPEED,
        _ => throw new ArgumentException("not an upgrade key: " + key, nameof(key)),
    };

    /// <summary>
    /// An upgrade's count as the shop prices it and the player's stats use it: the stored count held to
    /// 0 .. <see cref="MaxCount"/>, so that a damaged save gives neither negative stats nor endless prices.
    /// The stored value is not rewritten.
    /// </summary>
    public static int Count(IPreferenceStore prefs, string key) => Math.Clamp(prefs.GetInt(key), 0, MaxCount(key));

    // A long: past the largest balance a price no longer fits an integer, and no balance is enough for it.
    private long Price(float starting, float increase, string key) => (long)GetTotalCost(starting, increase, Count(Prefs, key));

    public void BuyHP() => Buy(HpStart, HpGrowth, PrefKeys.UpgradeHP, "HEALTH");
    public void BuyDAMAGE() => Buy(DamageStart, DamageGrowth, PrefKeys.UpgradeDAMAGE, "DAMAGE");
    public void BuyRECHARGE() => Buy(RechargeStart, RechargeGrowth, PrefKeys.UpgradeRECHARGE, "RECHARGE");
    public void BuyRANGE() => Buy(RangeStart, RangeGrowth, PrefKeys.UpgradeRANGE, "RANGE");
    public void BuyREGENERATION() => Buy(RegenerationStart, RegenerationGrowth, PrefKeys.UpgradeREGENERATION, "REGENERATION");
    public void BuySPEED() => Buy(SpeedStart, SpeedGrowth, PrefKeys.UpgradeSPEED, "SPEED");

    private void Buy(float starting, float increase, string key, string name)
    {
        var menu = SceneObject.GetComponent<MenuHandler>();
        if (menu is null) return;
        long price = Price(starting, increase, key);
        // The balance the menu cached at its last refresh decides, not the store.
        if (menu.xp < price)
        {
            ShowShortfall(name, price - menu.xp);
            return;
        }
        HideNotice();
        menu.RemoveXP((int)price);
        // One more than the count the price was worked out from (a stored count below 0 counted as 0).
        Prefs.SetInt(key, Count(Prefs, key) + 1);
        UpdateShop();
    }

    /// <summary>The text of the note a refused purchase leaves.</summary>
    public static string ShortfallText(string upgrade, long missing) =>
        "Need " + missing.ToString(CultureInfo.InvariantCulture) + " more XP for " + upgrade;

    private void ShowShortfall(string upgrade, long missing)
    {
        if (notice is null) return;
        SetText(notice, ShortfallText(upgrade, missing));
        notice.SetActive(true);
        _noticeUntil = Engine.RealTime + NoticeSeconds;
    }

    private void HideNotice()
    {
        _noticeUntil = double.NegativeInfinity;
        if (notice is { ActiveSelf: true }) notice.SetActive(false);
    }

    /// <summary>
    /// Shows the balance that decides the purchases and dims every price it does not cover. The menu calls
    /// this once it has refreshed its cached balance; a refresh of the shop calls it with the balance cached.
    /// </summary>
    public void ShowBalance(int balance)
    {
        SetText(balanceText, "XP: " + balance.ToString(CultureInfo.InvariantCulture));
        Dim(dmgCost, Price(DamageStart, DamageGrowth, PrefKeys.UpgradeDAMAGE) > balance);
        Dim(chargeCost, Price(RechargeStart, RechargeGrowth, PrefKeys.UpgradeRECHARGE) > balance);
        Dim(rangeCost, Price(RangeStart, RangeGrowth, PrefKeys.UpgradeRANGE) > balance);
        Dim(hpCost, Price(HpStart, HpGrowth, PrefKeys.UpgradeHP) > balance);
        Dim(regCost, Price(RegenerationStart, RegenerationGrowth, PrefKeys.UpgradeREGENERATION) > balance);
        Dim(speedCost, Price(SpeedStart, SpeedGrowth, PrefKeys.UpgradeSPEED) > balance);
    }

    private void Dim(SceneObject? cost, bool isShort)
    {
        if (cost?.GetComponent<UiText>() is { } label) label.Color = label.Color with { A = isShort ? ShortPriceAlpha : 1f };
        if (cost?.Parent?.GetComponent<UiButton>() is not { } button) return;
        // Hovered, a dimmed button brightens from its dim tint as a live one does from its own.
        if (!_hoverTints.TryGetValue(button, out var hover)) _hoverTints[button] = hover = button.HoverTint;
        button.NormalTint = isShort ? ShortTint : Color.White;
        button.HoverTint = isShort ? ShortTint * hover : hover;
    }

    private readonly Dictionary<UiButton, Color> _hoverTints = [];

    protected override void OnAddedToScene(Scene scene)
    {
        _scene = scene;
        _timer = new NoticeTimer(this);
        scene.AddHook(_timer);
    }

    protected override void OnDestroy()
    {
        if (_timer is not null) _scene?.RemoveHook(_timer);
        _timer = null;
        _scene = null;
    }

    // The note goes after its seconds of real time: the shop also opens over a paused level.
    private sealed class NoticeTimer(ShopScript owner) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => true;

        public void Run(float dt)
        {
            if (owner.IsDestroyed || owner.notice is not { ActiveSelf: true }) return;
            if (owner.Engine.RealTime >= owner._noticeUntil) owner.HideNotice();
        }
    }

    /// <summary>Rewrites the six prices and the six value previews; in a level, also the XP counter.</summary>
    public void UpdateShop()
    {
        resetNotice?.SetActive(Engine.GetService<UpgradeResetNotice>() is { Pending: true });
        SetText(dmgCost, Price(DamageStart, DamageGrowth, PrefKeys.UpgradeDAMAGE) + "XP");
        SetText(chargeCost, Price(RechargeStart, RechargeGrowth, PrefKeys.UpgradeRECHARGE) + "XP");
        SetText(rangeCost, Price(RangeStart, RangeGrowth, PrefKeys.UpgradeRANGE) + "XP");
        SetText(hpCost, Price(HpStart, HpGrowth, PrefKeys.UpgradeHP) + "XP");
        SetText(regCost, Price(RegenerationStart, RegenerationGrowth, PrefKeys.UpgradeREGENERATION) + "XP");
        SetText(speedCost, Price(SpeedStart, SpeedGrowth, PrefKeys.UpgradeSPEED) + "XP");

        var row = Difficulty.ForPlayerStats(Prefs.GetInt(PrefKeys.SetDifficulty));
        int dmg = Count(Prefs, PrefKeys.UpgradeDAMAGE);
        int charge = Count(Prefs, PrefKeys.UpgradeRECHARGE);
        int range = Count(Prefs, PrefKeys.UpgradeRANGE);
        int hp = Count(Prefs, PrefKeys.UpgradeHP);
        int reg = Count(Prefs, PrefKeys.UpgradeREGENERATION);
        int speed = Count(Prefs, PrefKeys.UpgradeSPEED);

        SetText(dmgValues, Preview(row.PlayerDamage + 25 * dmg, row.PlayerDamage + 25 * (dmg + 1)));
        SetText(chargeValues, Preview(2.25f + 0.25f * charge, 2.25f + 0.25f * (charge + 1)));
        SetText(rangeValues, Preview(2.5f + 0.5f * range, 2.5f + 0.5f * (range + 1)));
        SetText(hpValues, Preview((int)row.PlayerHealth + 25 * hp, (int)row.PlayerHealth + 25 * (hp + 1)));
        SetText(regValues, Preview(row.PlayerRegeneration + 0.5f * reg, row.PlayerRegeneration + 0.5f * (reg + 1)));
        SetText(speedValues, Preview(7.5f + 0.25f * speed, 7.5f + 0.25f * (speed + 1)));

        if (SceneObject.GetComponent<MenuHandler>() is { } menu) ShowBalance(menu.xp);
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
