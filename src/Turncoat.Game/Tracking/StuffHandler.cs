using System.Globalization;
using System.Numerics;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;

namespace Turncoat.Game.Tracking;

/// <summary>
/// The level tracker on a level's "GameData": counts the hostile humans left and the allies alive, declares
/// the win, keeps the level's XP and running time, holds the stored allies behind the summon buttons and
/// fills the end panels' statistics.
/// </summary>
public class StuffHandler : Behaviour
{
    /// <summary>The three lines of the panel of remaining humans: D-CLASS, scientists, site guards.</summary>
    public List<SceneObject> enemyTextList = [];

    /// <summary>Hostile humans left per kind, rewritten by every count (three entries).</summary>
    public List<int> enemyCountList = [0, 0, 0];

    /// <summary>The scene object "Enemies", found at start.</summary>
    public SceneObject? enemies;

    /// <summary>Label showing the XP balance followed by " XP".</summary>
    public SceneObject? xpCounter;

    /// <summary>The floating XP label template (carries <see cref="XpShowScript"/>).</summary>
    public ObjectTemplate? xpPrefab;

    /// <summary>The interface spot under which floating labels are cloned.</summary>
    public SceneObject? xpSpot;

    /// <summary>The win panel.</summary>
    public SceneObject? nextPanel;

    /// <summary>"XP" as this level sees it: the balance at start plus every gain in this level.</summary>
    public int xpCount;

    /// <summary>"XP" when the behaviour started; <see cref="xpCount"/> minus this is the XP earned here.</summary>
    public int xpOg;

    /// <summary>Seconds since the last periodic count.</summary>
    public float timer;

    /// <summary>Labels on the three summon buttons: "X" and the stored count.</summary>
    public SceneObject? NpcStorageDClass, NpcStorageScientist, NpcStorageGuard;

    /// <summary>Labels with the living allies of each kind; hidden while that number is 0.</summary>
    public SceneObject? NpcCountDClass, NpcCountScientist, NpcCountGuard;

    /// <summary>Stored allies of each kind that can still be summoned.</summary>
    public int StorageDClass, StorageScientist, StorageGuard;

    /// <summary>Living allies of each kind at the last count.</summary>
    public int CountDClass, CountScientist, CountGuard;

    /// <summary>The win panel's time text and earned-XP text.</summary>
    public SceneObject? TimeObject, xpEarnedObject;

    /// <summary>The lose panel's time text and earned-XP text.</summary>
    public SceneObject? loseTimer, loseXpEarned;

    /// <summary>Seconds since the level scene started; keeps running after a win or a death.</summary>
    public float TotalTimer;

    /// <summary>The win has been declared.</summary>
    public bool LoadedPanel;

    /// <summary>
    /// The level is lost: a death's statistics were shown (the resurrection declined, or a second death).
    /// No count wins this level any more.
    /// </summary>
    public bool LostLevel;

    /// <summary>True in the stage scene.</summary>
    public bool isStage;

    /// <summary>The panel of remaining humans.</summary>
    public SceneObject? plrPanel;

    /// <summary>The XP display.</summary>
    public SceneObject? xpStuff;

    /// <summary>The player's health bar display.</summary>
    public SceneObject? hpBar;

    /// <summary>The win panel's line saying that the stage win reset the upgrades (shown only then).</summary>
    public SceneObject? upgradesResetLine;

    /// <summary>Local position a cleared kind's line parent is moved to.</summary>
    public static readonly Vector3 ClearedLineParentPosition = new(0f, 150f, 0f);

    /// <summary>The human kinds by index: the name part that tells them, the panel line, the XP label's name and base XP.</summary>
    private static IReadOnlyList<HumanKindRow> Kinds => HumanKinds.All;

    private readonly List<NavigationAgent> _agents = [];
    private LevelContext? _level;

    private LevelContext? Level => Scene is { } scene ? LevelContext.Of(scene) : null;

    // The tracker hears of every human's death and turn in its level.
    protected override void OnAddedToScene(Scene scene)
    {
        _level = LevelContext.Of(scene);
        _level.HumanDied += OnHumanDied;
        _level.HumanTurning += OnHumanTurning;
    }

    protected override void OnDestroy()
    {
        if (_level is not null)
        {
            _level.HumanDied -= OnHumanDied;
            _level.HumanTurning -= OnHumanTurning;
        }
        _level = null;
    }

    /// <summary>A human's first death: a hostile one's kind XP, then a count.</summary>
    private void OnHumanDied(HumanNews news)
    {
        if (!IsTheLevelsTracker()) return;
        if (news.WasHostile) AddXp(0, news.KindId);
        UpdateEnemyTexts();
    }

    /// <summary>A human about to turn: a count while it is still hostile.</summary>
    private void OnHumanTurning(HumanNews news)
    {
        if (IsTheLevelsTracker()) UpdateEnemyTexts();
    }

    /// <summary>
    /// Whether this is the level's tracker: the one on the level's bookkeeping object while that object is
    /// active. Any other (a tracker switched off with its object, a second one elsewhere) hears nothing.
    /// </summary>
    private bool IsTheLevelsTracker() =>
        _level?.GameData is { } data && ReferenceEquals(data.GetComponent<StuffHandler>(), this);

    protected override void Start()
    {
        // LoadedPanel starts false with the behaviour. A win declared before this start call (by the count
        // made while the level was generated) stays declared: the level is never won twice.
        TotalTimer = 0f;
        xpCount = xpOg = Prefs.GetInt(PrefKeys.XP);
        // The scene builder may already have pointed the tracker at "Enemies" so that counts made before
        // this start (while a stage room is populated) walk the right object.
        enemies ??= Level?.Humans;
        StorageDClass = Prefs.GetInt(HumanKinds.ClassD.StorageKey);
        StorageScientist = Prefs.GetInt(HumanKinds.Scientist.StorageKey);
        StorageGuard = Prefs.GetInt(HumanKinds.Guard.StorageKey);
        Engine.Audio.MasterVolume = Prefs.GetFloat(PrefKeys.SettingVolume);
        if (Prefs.GetInt(PrefKeys.ShowHealth) == 0) hpBar?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.ShowEnemyPanel) == 0) plrPanel?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.ShowXPstuff) == 0) xpStuff?.SetActive(false);
    }

    protected override void Tick(float dt)
    {
        timer += dt;
        if (timer > 1f)
        {
            timer = 0f;
            UpdateEnemyTexts();
        }
        TotalTimer += dt;
    }

    /// <summary>
    /// Counts the hostile humans left and the allies alive per kind, refreshes the panel and the summon
    /// labels, and declares the win when no hostile human is left.
    /// </summary>
    public virtual void UpdateEnemyTexts()
    {
        _agents.Clear();
        if (enemies is not null) Scene!.GetService<NavigationSystem>().AgentsUnder(enemies, _agents);
        while (enemyCountList.Count < Kinds.Count) enemyCountList.Add(0);
        for (int i = 0; i < Kinds.Count; i++) enemyCountList[i] = 0;
        Span<int> allies = stackalloc int[Kinds.Count];

        foreach (var agent in _agents)
        {
            var human = agent.SceneObject;
            var script = human.GetComponent<EnemyScript>();
            // A name that tells no kind is counted in neither list.
            if (script is null || script.dead || HumanKinds.OfName(human.Name) is not { } kind) continue;
            if (script.turned) allies[kind.Id]++;
            else enemyCountList[kind.Id]++;
        }

        for (int i = 0; i < Kinds.Count; i++)
        {
            if (enemyCountList[i] != 0) continue;
            var line = Line(i);
            line?.SetActive(false);
            // The last kind's line (the guards') is the last one: nothing below it has to close up.
            if (i < Kinds.Count - 1 && line?.Parent is { } parent) UiPlacement.SetLocalPosition(parent, ClearedLineParentPosition);
        }

        NpcCountDClass?.SetActive(allies[0] != 0);
        NpcCountScientist?.SetActive(allies[1] != 0);
        NpcCountGuard?.SetActive(allies[2] != 0);
        CountDClass = allies[0];
        CountScientist = allies[1];
        CountGuard = allies[2];
        ShowCount(0, NpcCountDClass, "", allies[0]);
        ShowCount(1, NpcCountScientist, "", allies[1]);
        ShowCount(2, NpcCountGuard, "", allies[2]);

        ShowCount(3, NpcStorageDClass, "X", StorageDClass);
        ShowCount(4, NpcStorageScientist, "X", StorageScientist);
        ShowCount(5, NpcStorageGuard, "X", StorageGuard);

        for (int i = 0; i < Kinds.Count; i++) ShowCount(6 + i, Line(i), Kinds[i].LineText, enemyCountList[i]);

        int left = 0;
        for (int i = 0; i < Kinds.Count; i++) left += enemyCountList[i];
        if (left == 0 && !LoadedPanel) LoadNextScene();
    }

    /// <summary>
    /// Adds XP: with <paramref name="amount"/> 0, the kind's base XP times ("Stage" + 1) for kind
    /// <paramref name="id"/> 0, 1 or 2 (nothing for another id). Shows the new balance and clones a floating
    /// label naming the amount and the kind.
    /// </summary>
    public virtual void AddXp(int amount, int id)
    {
        bool known = id >= 0 && id < Kinds.Count;
        // "Stage" is held to the largest stage rewards are worked out from; the balance stops at the largest
        // integer instead of wrapping round to a negative one.
        if (amount == 0 && known) amount = Kinds[id].BaseXp * (SaveBounds.Stage(Prefs.GetInt(PrefKeys.Stage)) + 1);
        xpCount = Saturating.Add(xpCount, amount);
        Prefs.SetInt(PrefKeys.XP, Saturating.Add(Prefs.GetInt(PrefKeys.XP), amount));
        SetText(xpCounter, Num(xpCount) + " XP");
        // The menu's cached balance (the shop's "XP" and its affordability test) takes the gain at once.
        SceneObject.GetComponent<ILevelMenu>()?.ShowXp();

        if (xpPrefab is null) return;
        var label = Scene!.Instantiate(xpPrefab, xpSpot);
        UiPlacement.SetLocalPosition(label, new Vector3(0f, StackedStart(label), 0f));
        var text = label.GetComponent<UiText>() ?? label.GetComponentInChildren<UiText>(includeInactive: true);
        if (text is not null) text.Text = "+" + Num(amount) + " XP - " + (known ? Kinds[id].Label : "");
    }

    /// <summary>Spacing of stacked floating labels that have no rectangle of their own to measure.</summary>
    public const float XpLabelSpacing = 60f;

    /// <summary>
    /// The height a new floating label starts at: the spot itself (0) unless labels cloned earlier are still
    /// near it, in which case the first free place below them, one label's height apart, so that labels
    /// gained in the same moment read one under another as they rise. Faded labels take no place.
    /// </summary>
    private float StackedStart(SceneObject label)
    {
        float spacing = label.GetComponent<UiRect>() is { Size.Y: > 0f } rect ? rect.Size.Y : XpLabelSpacing;
        _labelHeights.Clear();
        if (xpSpot is not null)
        {
            foreach (var other in xpSpot.Children)
            {
                if (ReferenceEquals(other, label) || other.GetComponent<XpShowScript>() is null) continue;
                if (other.GetComponent<UiText>() is { } text && text.Color.A <= 0f) continue;
                float y = UiPlacement.GetLocalPosition(other).Y;
                // A label a full height above the spot is clear of it; everything lower may be in the way.
                if (y < spacing) _labelHeights.Add(y);
            }
        }
        _labelHeights.Sort();
        float start = 0f;
        for (int i = _labelHeights.Count - 1; i >= 0; i--)
            if (MathF.Abs(_labelHeights[i] - start) < spacing) start = _labelHeights[i] - spacing;
        return start;
    }

    private readonly List<float> _labelHeights = [];

    /// <summary>The D-CLASS summon button: brings back one stored D-CLASS ally next to the player.</summary>
    public void SpawnDClass()
    {
        if (StorageDClass > 0)
        {
            StorageDClass--;
            Player()?.Summon(HumanKinds.ClassDId, true);
            Prefs.SetInt(PrefKeys.StorageDCLASS, StorageDClass);
        }
        UpdateEnemyTexts();
    }

    /// <summary>The scientist summon button.</summary>
    public void SpawnScientist()
    {
        if (StorageScientist > 0)
        {
            StorageScientist--;
            Player()?.Summon(HumanKinds.ScientistId, true);
            Prefs.SetInt(PrefKeys.StorageSCIENTIST, StorageScientist);
        }
        UpdateEnemyTexts();
    }

    /// <summary>The site guard summon button.</summary>
    public void SpawnGuard()
    {
        if (StorageGuard > 0)
        {
            StorageGuard--;
            Player()?.Summon(HumanKinds.GuardId, true);
            Prefs.SetInt(PrefKeys.StorageGUARD, StorageGuard);
        }
        UpdateEnemyTexts();
    }

    /// <summary>
    /// The win: records the level's progress, stores the living allies, fills and opens the win panel and
    /// frees the cursor. Nothing happens while the player lies dead (the count tries again after a
    /// resurrection) or once the level is lost.
    /// </summary>
    public void LoadNextScene()
    {
        // A dead player's level waits: a resurrection lets the next count win it, the statistics lose it.
        if (LostLevel || Player() is { IsDead: true }) return;
        var maker = Level?.Outcome;
        maker?.Won();
        LoadedPanel = true;
        upgradesResetLine?.SetActive(maker is { UpgradesReset: true });

        if (isStage)
        {
            // The survivors, and any stored allies the room had no place for.
            Prefs.SetInt(PrefKeys.StorageDCLASS, Saturating.Add(CountDClass, maker?.AlliesLeftInStore(0) ?? 0));
            Prefs.SetInt(PrefKeys.StorageSCIENTIST, Saturating.Add(CountScientist, maker?.AlliesLeftInStore(1) ?? 0));
            Prefs.SetInt(PrefKeys.StorageGUARD, Saturating.Add(CountGuard, maker?.AlliesLeftInStore(2) ?? 0));
        }
        else
        {
            Prefs.SetInt(PrefKeys.StorageDCLASS, Saturating.Add(StorageDClass, CountDClass));
            Prefs.SetInt(PrefKeys.StorageSCIENTIST, Saturating.Add(StorageScientist, CountScientist));
            Prefs.SetInt(PrefKeys.StorageGUARD, Saturating.Add(StorageGuard, CountGuard));
        }

        SetText(TimeObject, TimeText(TotalTimer));
        SetText(xpEarnedObject, "Earned XP: " + Num(Saturating.Subtract(xpCount, xpOg)));
        nextPanel?.SetActive(true);
        Input.ConfineCursor();
    }

    /// <summary>Shows or hides the health bar, the humans panel and the XP counter as the settings have them now.</summary>
    public void ShowHudAsSet()
    {
        hpBar?.SetActive(Prefs.GetInt(PrefKeys.ShowHealth) == 1);
        plrPanel?.SetActive(Prefs.GetInt(PrefKeys.ShowEnemyPanel) == 1);
        xpStuff?.SetActive(Prefs.GetInt(PrefKeys.ShowXPstuff) == 1);
    }

    private SceneObject? Line(int index) => index < enemyTextList.Count ? enemyTextList[index] : null;

    private ILevelPlayer? Player() => Level?.PlayerController;

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// XP paid or granted in this level other than by a kill (a purchase, the XP ad's reward): the level's
    /// balance moves with the store and shows at once, while the XP earned here (<see cref="xpCount"/> −
    /// <see cref="xpOg"/>) stays what the kills brought.
    /// </summary>
    public void BalanceChanged(int by)
    {
        xpCount = Saturating.Add(xpCount, by);
        xpOg = Saturating.Add(xpOg, by);
        SetText(xpCounter, Num(xpCount) + " XP");
    }

    /// <summary>Shows the stored balance on the XP counter.</summary>
    public void UpdateXp()
    {
        SetText(xpCounter, Prefs.GetInt(PrefKeys.XP).ToString(CultureInfo.InvariantCulture) + " XP");
    }

    /// <summary>
    /// Fills the lose panel's statistics: the time so far and the XP earned in this level. From here on the
    /// level is lost and no count wins it.
    /// </summary>
    public void Died()
    {
        LostLevel = true;
        SetText(loseTimer, TimeText(TotalTimer));
        SetText(loseXpEarned, "Earned XP: " + Saturating.Subtract(xpCount, xpOg).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "Time: m:ss". The total is rounded to whole seconds first (halves to even) and only then split, so a
    /// time just under a full minute reads as the next minute, never as ":60".
    /// </summary>
    public static string TimeText(float totalSeconds)
    {
        long whole = (long)Math.Round((double)totalSeconds, MidpointRounding.ToEven);
        if (whole < 0) whole = 0;
        long minutes = whole / 60, seconds = whole % 60;
        return "Time: " + minutes.ToString(CultureInfo.InvariantCulture) + ":"
            + (seconds < 10 ? "0" : "") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    // The counters' texts as last set, so that a count shown again (every second) builds no new string.
    // Slots: the living allies of each kind, the three summon labels, then one panel line per kind.
    private readonly int[] _shownCount = new int[6 + HumanKinds.Count];
    private readonly string?[] _shownText = new string?[6 + HumanKinds.Count];

    private void ShowCount(int slot, SceneObject? holder, string prefix, int value)
    {
        var label = holder?.GetComponent<UiText>();
        if (label is null) return;
        if (_shownText[slot] is { } shown && _shownCount[slot] == value && ReferenceEquals(label.Text, shown)) return;
        label.Text = _shownText[slot] = prefix + Num(value);
        _shownCount[slot] = value;
    }

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder?.GetComponent<UiText>();
        if (label is not null) label.Text = text;
    }
}
