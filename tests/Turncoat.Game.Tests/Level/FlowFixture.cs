using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Level;
using Turncoat.Game.Menu;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;
using Turncoat.Game.Scenery;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Level;

/// <summary>
/// Small human templates: the root carries an <see cref="EnemyScript"/> (switched off, so that its own start
/// never runs here), a navigation agent, an animation controller and a box collider; child 0 "Body" draws
/// (a mesh renderer), child 1 "Bones".
/// </summary>
internal static class HumanFixture
{
    public const string DClass = "classd", Scientist = "scientist", Guard = "vesk guard";

    public static ObjectTemplate Template(string name) => new(name, root => Build(root));

    public static void Build(SceneObject root)
    {
        root.AddComponent(new EnemyScript { Enabled = false });
        root.AddComponent<NavigationAgent>();
        root.AddComponent<AnimationController>();
        root.AddComponent<BoxCollider>();
        var body = new SceneObject("Body");
        body.SetParent(root, keepWorld: false);
        body.AddComponent<MeshRenderer>();
        new SceneObject("Bones").SetParent(root, keepWorld: false);
    }

    /// <summary>An authored human under <paramref name="parent"/>.</summary>
    public static EnemyScript Add(SceneObject parent, string name, bool turned = false, bool dead = false, Vector3 position = default)
    {
        var o = new SceneObject(name);
        Build(o);
        o.SetParent(parent, keepWorld: false);
        o.Transform.Position = position;
        var script = o.GetComponent<EnemyScript>()!;
        script.turned = turned;
        script.dead = dead;
        return script;
    }

    public static string Text(SceneObject? o) => o?.GetComponent<UiText>()?.Text ?? "<none>";
}

/// <summary>
/// Headless "GameScene", "StageScene" and an empty "MainMenu", laid out like the real level scenes: the
/// generator on "SceneMaker" with the fixture templates, "Enemies", "FpsPlayer" (optionally with the player
/// controller), and "GameData" with the tracker (every display object authored, each with a label) and a
/// switched-off in-level menu behaviour whose level counter shows whether <c>UpdateCounts</c> ran. The start
/// orders are the real scenes' ones.
/// </summary>
internal sealed class FlowFixture
{
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public SpawnScene Spawner { get; private set; } = null!;
    public StuffHandler Tracker { get; private set; } = null!;
    public MenuHandler Menu { get; private set; } = null!;
    public SceneObject Enemies { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public SceneObject[] LineParents { get; private set; } = [];

    private readonly Action<SpawnScene>? _configure;
    private readonly Action<FlowFixture>? _author;
    private readonly bool _withController;

    /// <param name="configure">Changes the generator before its start (size, templates).</param>
    /// <param name="author">Adds authored objects (humans under "Enemies") when the scene is built.</param>
    /// <param name="withController">Puts the player controller on "FpsPlayer".</param>
    public FlowFixture(int seed = 1, Action<SpawnScene>? configure = null, Action<FlowFixture>? author = null, bool withController = false)
    {
        _configure = configure;
        _author = author;
        _withController = withController;
        Host = new HeadlessHost(Prefs, seed);
        Host.Engine.ThrowOnErrors = true;
        Host.Register("GameScene", s => Build(s, stage: false));
        Host.Register("StageScene", s => Build(s, stage: true));
        Host.Register("MainMenu", _ => { });
    }

    public FlowFixture Load(bool stage)
    {
        Host.Load(stage ? "StageScene" : "GameScene");
        return this;
    }

    /// <summary>Loads and runs the first frame: every start call, the level's generation among them.</summary>
    public FlowFixture Start(bool stage)
    {
        Load(stage);
        Host.Step();
        return this;
    }

    private void Build(Scene scene, bool stage)
    {
        if (!stage)
        {
            scene.SetOrder<StuffHandler>(-300);
            scene.SetOrder<SC_FPSController>(-200);
        }
        scene.SetOrder<SpawnScene>(-100);

        Player = scene.CreateObject("FpsPlayer");
        if (_withController) Player.AddComponent<SC_FPSController>();
        scene.CreateObject("Platforms");
        scene.CreateObject("Ceilings");
        scene.CreateObject("Walls");
        scene.CreateObject("GameStuff").AddComponent<NavigationBaker>();
        Enemies = scene.CreateObject("Enemies");

        var data = scene.CreateObject("GameData");
        Menu = data.AddComponent(new MenuHandler { inGame = true, Enabled = false, LevelText = Label(scene, "LevelText") });
        Tracker = data.AddComponent(new StuffHandler { isStage = stage });
        var t = Tracker;
        LineParents = [scene.CreateObject("DClassRow"), scene.CreateObject("ScientistRow"), scene.CreateObject("GuardRow")];
        t.enemyTextList = [Label(scene, "DClassLine", LineParents[0]), Label(scene, "ScientistLine", LineParents[1]), Label(scene, "GuardLine", LineParents[2])];
        t.enemyCountList = [7, 7, 7];
        t.xpCounter = Label(scene, "XpCounter");
        t.xpSpot = scene.CreateObject("XpSpot");
        t.xpPrefab = new ObjectTemplate("XpLabel", root =>
        {
            root.Transform.LocalPosition = new Vector3(5f, 5f, 5f);
            root.AddComponent(new UiText { Color = new Color(0.2f, 0.5f, 1f, 1f) });
            root.AddComponent<XpShowScript>();
        });
        t.nextPanel = scene.CreateObject("NextPanel");
        t.nextPanel.SetActive(false);
        t.NpcStorageDClass = Label(scene, "StoreD");
        t.NpcStorageScientist = Label(scene, "StoreS");
        t.NpcStorageGuard = Label(scene, "StoreG");
        t.NpcCountDClass = Label(scene, "CountD");
        t.NpcCountScientist = Label(scene, "CountS");
        t.NpcCountGuard = Label(scene, "CountG");
        t.TimeObject = Label(scene, "Time");
        t.xpEarnedObject = Label(scene, "Earned");
        t.loseTimer = Label(scene, "LoseTime");
        t.loseXpEarned = Label(scene, "LoseEarned");
        t.plrPanel = scene.CreateObject("PlrPanel");
        t.xpStuff = scene.CreateObject("XpStuff");
        t.hpBar = scene.CreateObject("HpBar");

        Spawner = scene.CreateObject("SceneMaker").AddComponent(new SpawnScene
        {
            wall = FixtureTemplates.Wall(new Material("on", Color.White), new Material("off", Color.Black)),
            floor = FixtureTemplates.Floor(),
            ceiling = FixtureTemplates.Ceiling(),
            corner = FixtureTemplates.Corner(),
            enemy = HumanFixture.Template(HumanFixture.DClass),
            enemyScientist = HumanFixture.Template(HumanFixture.Scientist),
            enemyGuard = HumanFixture.Template(HumanFixture.Guard),
            isStageScene = stage,
            size = 10,
        });
        _configure?.Invoke(Spawner);
        _author?.Invoke(this);
        // The stage's generator counts before the tracker starts: the scene points it at "Enemies".
        if (stage) Tracker.enemies = Enemies;
    }

    private static SceneObject Label(Scene scene, string name, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UiText>();
        return o;
    }

    public int Get(string key) => Prefs.GetInt(key);

    public void Set(string key, int value) => Prefs.SetInt(key, value);

    /// <summary>The humans under "Enemies" whose name holds <paramref name="part"/>.</summary>
    public List<SceneObject> Humans(string part) => Enemies.Children.Where(c => c.Name.Contains(part, StringComparison.Ordinal)).ToList();
}
