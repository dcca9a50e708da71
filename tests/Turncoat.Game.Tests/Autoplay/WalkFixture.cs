using System.Numerics;
using Turncoat.Engine.Cameras;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Player;

namespace Turncoat.Game.Tests.Autoplay;

/// <summary>
/// A small level the bot really walks in: floor slabs and walls (drawn, so that the level's map is baked
/// from them, and solid), the player's controller on a character mover with the follow camera the mouse
/// turns, and humans that are solid boxes on their side's layer under "Enemies" (they stand still: the
/// worst crowd there is).
/// </summary>
internal sealed class WalkFixture
{
    private static readonly Mesh Cube = MakeCube();
    private static readonly Material Grey = new("Grey", Color.White);

    private readonly List<Action<Scene>> _parts = [];

    public WalkFixture() { }

    public HeadlessHost Host { get; private set; } = null!;
    public Autopilot Bot { get; private set; } = null!;
    public Scene Scene => Host.Scene;
    public GameEngine Engine => Host.Engine;
    public SceneObject PlayerObject => Scene.Find("FpsPlayer")!;
    public Vector3 PlayerAt => PlayerObject.Transform.Position;

    /// <summary>A floor slab with its top at y = 0 from min to max on x and z.</summary>
    public WalkFixture Floor(float minX, float minZ, float maxX, float maxZ)
    {
        _parts.Add(s => Block(s, "Floor", GameLayers.Ground, new Vector3(minX, -0.5f, minZ), new Vector3(maxX, 0f, maxZ)));
        return this;
    }

    /// <summary>A wall three units high standing on the floor from min to max on x and z.</summary>
    public WalkFixture Wall(float minX, float minZ, float maxX, float maxZ)
    {
        _parts.Add(s => Block(s, "Wall", GameLayers.Walls, new Vector3(minX, 0f, minZ), new Vector3(maxX, 3f, maxZ)));
        return this;
    }

    /// <summary>A human standing at a point of the floor, on its side's layer, as solid as a real one.</summary>
    public WalkFixture Human(Vector3 at, int layer, bool switchedOff = false)
    {
        _parts.Add(s =>
        {
            var enemies = s.Find("Enemies") ?? s.CreateObject("Enemies");
            var human = s.CreateObject(layer == GameLayers.Hostile ? "classd(Clone)" : "classd(Clone) ally", enemies);
            human.Layer = layer;
            human.Transform.Position = at;
            human.AddComponent(new BoxCollider { Center = new Vector3(0, 1.15f, 0), Size = new Vector3(0.7f, 2.3f, 0.5f) });
            var body = s.CreateObject("Body", human);
            body.Layer = layer;
            // A human far away is no longer drawn (nor its behaviour run): it still stands where it stood.
            body.AddComponent(new MeshRenderer { Mesh = Cube, Material = Grey, Enabled = !switchedOff });
        });
        return this;
    }

    /// <summary>Builds the level with the player at <paramref name="start"/> and the camera behind it looking along +z.</summary>
    public WalkFixture Start(Vector3 start, AutopilotOptions? options = null)
    {
        Host = new HeadlessHost(seed: 3);
        Host.Engine.ThrowOnErrors = true;
        GameLayers.Register(Host.Engine.Layers);
        Host.Register("GameScene", s =>
        {
            s.CreateObject("Enemies");
            foreach (var part in _parts) part(s);
            var player = s.CreateObject("FpsPlayer");
            player.Tag = "Player";
            player.Layer = GameLayers.Player;
            player.Transform.Position = start + new Vector3(0, 0.05f, 0);
            player.AddComponent(new CharacterMover { Radius = 0.55f, Height = 2.6f, Center = new Vector3(0, 1.3f, 0), StepOffset = 0.35f });
            s.CreateObject("VESK_ZULD", player);
            var cam = s.CreateObject("Main Camera");
            var camera = cam.AddComponent(new Camera { IsMain = true });
            var follow = cam.AddComponent(new FollowCamera { Target = player.Transform, Camera = camera, TargetOffset = new Vector3(0, 2f, 0), CollisionEnabled = false });
            player.AddComponent(new SC_FPSController { cfree = follow, isMobile = false });
        });
        Host.Load("GameScene");
        var surface = Scene.CreateObject("GameStuff").AddComponent<NavigationSurface>();
        surface.IncludeLayers = LayerMask.Of(GameLayers.Ground, GameLayers.Walls);
        surface.BuildNavMesh();
        Bot = new Autopilot(options ?? new AutopilotOptions { ClickInterval = 0f });
        Host.Step(10);
        return this;
    }

    /// <summary>Lets the bot play until the condition holds or the game time runs out; true when it held.</summary>
    public bool PlayUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Bot.Step(Engine, Host.FrameTime);
            Engine.Frame(Host.FrameTime);
        }
        return done();
    }

    private static void Block(Scene s, string name, int layer, Vector3 min, Vector3 max)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = (min + max) / 2;
        o.Transform.LocalScale = max - min;
        o.AddComponent(new MeshRenderer { Mesh = Cube, Material = Grey });
        o.AddComponent(new BoxCollider { Size = Vector3.One });
    }

    private static Mesh MakeCube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One);
        return b.Build("Cube");
    }
}
