/*
 * Breaks one rule of the game at a time and checks that InvariantChecker names that rule, and that
 * it stays quiet when the change is legal. EndingsFixture loads the level and runs quiet frames
 * first, because the checker judges many changes against what it saw before. A test then alters
 * preferences, panels or components by hand, calls Frame and reads the failures returned. Rules
 * that need time or a change of scene, such as a modal's patience and the allies of a stage, have
 * tests of their own.
 */
using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Autoplay;

/// <summary>
/// A level in miniature: the win panel, the lose panel with its offer and statistics, the XP counter, one HUD
/// button and the player, with the tracker, the menu and the player's behaviour holding their references but
/// switched off (they never start), so that each case sets the state it needs by hand.
/// </summary>
internal sealed class EndingsFixture
{
    /// <summary>
    /// The store is in memory, so each fixture starts with its own empty preferences. The
    /// difficulty is set to Normal before the level loads, and Win relies on that when it raises
    /// BestNormal. The default patience of 30 seconds outlasts the few frames of most tests, so the
    /// rule about modals stays out of their way.
    /// </summary>
    public EndingsFixture(string sceneName = "GameScene", IEnumerable<string>? skip = null, float modalPatience = 30f)
    {
        Host = new HeadlessHost(new MemoryPreferenceStore());
        GameLayers.Register(Host.Engine.Layers);
        Prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        Host.Register(sceneName, Build);
        Host.Load(sceneName);
        Checker = new InvariantChecker(skip, frameLimitMs: 250, modalPatience: modalPatience);
        // Two quiet frames: the checker takes its bearings, then sees a level under way.
        Frame();
        Frame();
    }

    public HeadlessHost Host { get; }
    public InvariantChecker Checker { get; }
    public IPreferenceStore Prefs => Host.Engine.Prefs;
    public StuffHandler Stuff { get; private set; } = null!;
    public MenuHandler Menu { get; private set; } = null!;
    public SC_FPSController Player { get; private set; } = null!;
    public SceneObject Upgrades { get; private set; } = null!;

    /// <summary>One frame, then the check, as the chaos bot runs it.</summary>
    public List<InvariantFailure> Frame(double frameMs = 16)
    {
        // The step comes first so that the check sees the frame's finished state. frameMs is only
        // a figure handed to the checker, apart from the game time: 300 breaks the limit of 250
        // without any real waiting.
        Host.Step();
        return Checker.Check(Host.Engine, frameMs, Host.FrameTime);
    }

    private void Build(Scene s)
    {
        var canvas = BotFixture.Canvas(s);
        var win = Panel(s, canvas, "Win Panel", modal: true);
        BotFixture.Button(s, win, "NEXT LEVEL", new Vector2(0, -100));
        var lose = Panel(s, canvas, "Lose Panel", modal: true);
        var offer = Panel(s, lose, "Resurrect Offer", modal: false);
        BotFixture.Button(s, offer, "NO THANKS", new Vector2(0, -100));
        var stats = Panel(s, lose, "Lose Statistics", modal: false);
        BotFixture.Button(s, stats, "TRY AGAIN", new Vector2(0, -200));
        var resurrect = BotFixture.Button(s, lose, "RESURRECT", new Vector2(0, 100)).Button.SceneObject;
        // These three are hidden on their own as well as by their parent. Showing the lose panel
        // alone therefore shows none of them, and a test must switch on each part it wants.
        offer.SetActive(false);
        stats.SetActive(false);
        resurrect.SetActive(false);
        win.SetActive(false);
        lose.SetActive(false);
        Upgrades = BotFixture.Button(s, canvas, "UPGRADES", new Vector2(400, 250)).Button.SceneObject;
        var counter = s.CreateObject("XP Counter", canvas);
        counter.AddComponent(new UiRect().Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(200, 50)));
        counter.AddComponent(new UiText { Text = "0 XP" });

        var data = s.CreateObject("GameData");
        Stuff = data.AddComponent(new StuffHandler { Enabled = false, nextPanel = win, xpCounter = counter });
        Menu = data.AddComponent(new MenuHandler { Enabled = false, inGame = true, LosePanel = lose, LoseAd = offer, LoseStats = stats, LoseResurrectButton = resurrect });
        Player = s.CreateObject("FpsPlayer").AddComponent(new SC_FPSController { Enabled = false });
    }

    /// <summary>
    /// Only the outer win and lose panels are modal. The offer and the statistics are plain
    /// containers inside the lose panel, whose buttons serve as its way out.
    /// </summary>
    private static SceneObject Panel(Scene s, SceneObject parent, string name, bool modal)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent(new UiRect().Fill());
        if (modal) o.AddComponent(new UiPanel { Modal = true });
        return o;
    }

    /// <summary>The level is won as the tracker wins it: the progress keys by the rules, the allies into store, the panel up.</summary>
    public void Win(int levelStep = 1)
    {
        // From Level 0 a plain call writes Level 1 and BestNormal 1; the best is raised but never
        // lowered. With 1 ally in store and 2 alive it stores 3. The writes all fall between two
        // checks, so the checker meets the win as one change. A levelStep other than 1 makes a win
        // that breaks the rules.
        int level = Prefs.GetInt(PrefKeys.Level) + levelStep;
        Prefs.SetInt(PrefKeys.Level, level);
        if (Prefs.GetInt(PrefKeys.BestNormal) < level) Prefs.SetInt(PrefKeys.BestNormal, level);
        Prefs.SetInt(PrefKeys.StorageDCLASS, Stuff.StorageDClass + Stuff.CountDClass);
        Stuff.nextPanel!.SetActive(true);
    }
}

public class InvariantCheckerTests
{
    /// <summary>
    /// The text of a row picks its case in the switch, and null means that the change is legal. The
    /// switch has no default, so a new row needs a case with exactly the same text, or nothing is
    /// changed before the check.
    /// </summary>
    [Theory]
    [InlineData("nothing happens", null)]
    [InlineData("a win by the rules", null)]
    [InlineData("the win panel and the lose panel", Invariants.OneEnding)]
    [InlineData("the win panel and the resurrection offer", Invariants.OneEnding)]
    [InlineData("the offer and the statistics", Invariants.OneEnding)]
    [InlineData("a win while dead", Invariants.DeadWin)]
    [InlineData("a win after a resurrection", null)]
    [InlineData("the XP counter behind the store", Invariants.XpCounter)]
    [InlineData("the XP counter showing the store", null)]
    [InlineData("Level rises with no win", Invariants.Progress)]
    [InlineData("a win raises Level by two", Invariants.Progress)]
    [InlineData("a win raises another difficulty's best", Invariants.Progress)]
    [InlineData("Stage rises at an ordinary win", Invariants.Progress)]
    [InlineData("allies appear in store with no win", Invariants.Allies)]
    [InlineData("a summon takes one ally out", null)]
    [InlineData("a summon the tracker did not make", Invariants.Allies)]
    [InlineData("a win stores the allies alive and in store", null)]
    [InlineData("a win stores the wrong count", Invariants.Allies)]
    [InlineData("a button off the window", Invariants.ButtonsInside)]
    [InlineData("a window too small for a button", Invariants.ButtonsInside)]
    [InlineData("an error line", Invariants.LogErrors)]
    [InlineData("an exception", Invariants.LogErrors)]
    [InlineData("a slow frame", Invariants.SlowFrame)]
    public void Each_broken_invariant_is_caught(string change, string? broken)
    {
        var f = new EndingsFixture();
        // The level must be clean before the change, so that whatever is found afterwards comes
        // from the change.
        Assert.Empty(f.Frame());
        double frameMs = 16;
        switch (change)
        {
            case "nothing happens": break;
            case "a win by the rules": f.Win(); break;
            case "the win panel and the lose panel":
                f.Win();
                f.Menu.LosePanel!.SetActive(true);
                f.Menu.LoseStats!.SetActive(true);
                break;
            case "the win panel and the resurrection offer":
                f.Win();
                f.Menu.LosePanel!.SetActive(true);
                f.Menu.LoseAd!.SetActive(true);
                break;
            case "the offer and the statistics":
                f.Menu.LosePanel!.SetActive(true);
                f.Menu.LoseAd!.SetActive(true);
                f.Menu.LoseStats!.SetActive(true);
                break;
            case "a win while dead":
                // No frame runs between the death and the win, so the checker meets both at once.
                f.Player.Dead = true;
                f.Win();
                break;
            case "a win after a resurrection":
                f.Player.Dead = true;
                // This frame lets the checker see the player dead. The flag is cleared before the
                // win, and a past death must not count against it.
                f.Frame();
                f.Player.Dead = false;
                f.Win();
                break;
            // The counter still reads 0 XP while the store holds 50. The next case changes the
            // text as well, which makes the same rise legal.
            case "the XP counter behind the store": f.Prefs.SetInt(PrefKeys.XP, 50); break;
            case "the XP counter showing the store":
                f.Prefs.SetInt(PrefKeys.XP, 50);
                f.Stuff.xpCounter!.GetComponent<UiText>()!.Text = "50 XP";
                break;
            case "Level rises with no win": f.Prefs.SetInt(PrefKeys.Level, 1); break;
            // Level and BestNormal both go from 0 to 2, so they still agree with each other and
            // the size of the step is what breaks the rule.
            case "a win raises Level by two": f.Win(levelStep: 2); break;
            case "a win raises another difficulty's best":
                f.Win();
                // The fixture plays on Normal, so a win may raise BestNormal but not BestHard.
                f.Prefs.SetInt(PrefKeys.BestHard, 1);
                break;
            case "Stage rises at an ordinary win":
                f.Win();
                f.Prefs.SetInt(PrefKeys.Stage, 1);
                break;
            case "allies appear in store with no win": f.Prefs.SetInt(PrefKeys.StorageGUARD, 2); break;
            case "a summon takes one ally out":
            case "a summon the tracker did not make":
                // Both cases first put 2 allies in the tracker and in the store, and run a frame
                // to make that the known state; its findings are not looked at. The store then
                // falls to 1. That is a summon only if the tracker's own number falls with it,
                // which the second case leaves out.
                f.Stuff.StorageDClass = 2;
                f.Prefs.SetInt(PrefKeys.StorageDCLASS, 2);
                f.Frame();
                f.Prefs.SetInt(PrefKeys.StorageDCLASS, 1);
                if (change == "a summon takes one ally out") f.Stuff.StorageDClass = 1;
                break;
            case "a win stores the allies alive and in store":
            case "a win stores the wrong count":
                // One ally in store and two alive make 3, which Win writes. The wrong-count case
                // overwrites it with 5 before the checker has looked.
                f.Stuff.StorageDClass = 1;
                f.Stuff.CountDClass = 2;
                f.Win();
                if (change == "a win stores the wrong count") f.Prefs.SetInt(PrefKeys.StorageDCLASS, 5);
                break;
            case "a button off the window":
                f.Upgrades.GetComponent<UiRect>()!.Position = new Vector2(900, 250);
                f.Frame();   // the layout of this frame shows it where it is now
                break;
            case "a window too small for a button":
                // The button stays too large after the frame run here, so the check at the end of
                // the test must still report it: a lasting fault is not reported just once.
                f.Host.Engine.Input.ScreenSize = new Vector2(640, 360);
                f.Upgrades.GetComponent<UiRect>()!.Size = new Vector2(2000, 80);
                f.Frame();
                break;
            case "an error line": f.Host.Engine.Log.Error("Nothing to place a human on."); break;
            case "an exception": f.Host.Engine.Log.Exception("EnemyScript.Tick on 'classd'", new InvalidOperationException("broken")); break;
            case "a slow frame": frameMs = 300; break;
        }
        var found = f.Frame(frameMs);
        // One change may be reported several times under the same invariant, so repeats are
        // merged, but a second kind of failure would fail the test.
        if (broken is null) Assert.Empty(found);
        else Assert.Equal([broken], found.Select(x => x.Invariant).Distinct());
    }

    private sealed class Broken : Behaviour
    {
        protected override void Tick(float dt) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_behaviour_that_throws_every_frame_is_one_log_error_with_its_path()
    {
        var f = new EndingsFixture();
        f.Host.Scene.Find("GameData")!.AddComponent(new Broken());
        // The findings of all thirty frames are gathered, and one is expected in total. The
        // message shows why: the engine switches the behaviour off after its first exception, so
        // it does not throw again.
        var found = Enumerable.Range(0, 30).SelectMany(_ => f.Frame()).ToList();
        var error = Assert.Single(found);
        Assert.Equal(Invariants.LogErrors, error.Invariant);
        Assert.Equal("the engine logged an error: Broken.Tick on 'GameScene/GameData' (switched off): System.InvalidOperationException: broken", error.What);
    }

    [Fact]
    public void A_modal_with_no_button_to_click_is_a_trap_once_its_patience_runs_out()
    {
        var f = new EndingsFixture(modalPatience: 1f);
        // The lose panel with its offer, statistics and resurrect button all hidden: nothing to click.
        f.Menu.LosePanel!.SetActive(true);
        // Fifty frames are about 0.83 seconds, still within the patience of one second.
        for (int i = 0; i < 50; i++) Assert.Empty(f.Frame());
        var found = new List<InvariantFailure>();
        // Up to thirty more frames take the time to about 1.33 seconds, past the patience. The
        // loop stops at the first finding, so later reports can't replace it.
        for (int i = 0; i < 30 && found.Count == 0; i++) found = f.Frame();
        Assert.Equal(Invariants.ModalClosable, Assert.Single(found).Invariant);
        Assert.Contains("Lose Panel", found[0].What, StringComparison.Ordinal);

        // With its way out shown, the same panel is fine however long it stays.
        var g = new EndingsFixture(modalPatience: 1f);
        g.Menu.LosePanel!.SetActive(true);
        g.Menu.LoseAd!.SetActive(true);
        // 120 frames are two seconds, twice the patience. The offer's NO THANKS button is what
        // keeps the panel from being a trap.
        for (int i = 0; i < 120; i++) Assert.Empty(g.Frame());
    }

    [Fact]
    public void A_stage_takes_its_allies_in_at_its_start_and_hands_them_back_when_left_unwon()
    {
        var host = new HeadlessHost(new MemoryPreferenceStore());
        var prefs = host.Engine.Prefs;
        host.Register("StageScene", s => BotFixture.Canvas(s));
        host.Register("MainMenu", s => BotFixture.Canvas(s));
        prefs.SetInt(PrefKeys.StorageDCLASS, 3);
        host.Load("MainMenu");
        var checker = new InvariantChecker();
        List<InvariantFailure> Frame() { host.Step(); return checker.Check(host.Engine, 16, host.FrameTime); }
        // The 3 allies were in store before the checker's first look, so they are its starting
        // point and not an unexplained rise.
        Assert.Empty(Frame());

        // The stage is entered; its start moves the allies into the temp keys.
        host.Engine.LoadScene("StageScene");
        Assert.Empty(Frame());
        // Both keys change between two checks, so the checker sees 3 allies leave the store and 3
        // arrive in the temp keys together.
        prefs.SetInt(PrefKeys.TempDCLASS, 3);
        prefs.SetInt(PrefKeys.StorageDCLASS, 0);
        Assert.Empty(Frame());
        for (int i = 0; i < 10; i++) Assert.Empty(Frame());

        // Left unwon: the allies it took in come back, and only those.
        prefs.SetInt(PrefKeys.StorageDCLASS, 3);
        host.Engine.LoadScene("MainMenu");
        Assert.Empty(Frame());
        // Later, with no stage left, they may not change again.
        prefs.SetInt(PrefKeys.StorageDCLASS, 4);
        Assert.Equal(Invariants.Allies, Assert.Single(Frame()).Invariant);
    }

    [Fact]
    public void A_skipped_invariant_is_counted_not_reported()
    {
        var f = new EndingsFixture(skip: [Invariants.XpCounter]);
        f.Prefs.SetInt(PrefKeys.XP, 50);
        Assert.Empty(f.Frame());
        Assert.Empty(f.Frame());
        // The counter reads 0 XP against a stored 50 in both frames, and each adds one, which
        // makes 2. The quiet frames of the constructor came before the mismatch and added nothing.
        var (count, first) = f.Checker.Skipped[Invariants.XpCounter];
        Assert.Equal(2, count);
        Assert.Contains("\"0 XP\"", first, StringComparison.Ordinal);
    }
}
