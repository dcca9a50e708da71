using System.Numerics;
using Turncoat.Engine.Animation;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Engine.Physics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Player;
using Turncoat.Game.Tests.Level;
using Turncoat.Game.Tests.Menu;

namespace Turncoat.Game.Tests.Player;

/// <summary>
/// A level-like scene around the player: the menu fixture's "GameData" (with the lose panel) and "FpsPlayer",
/// plus a floor, a character mover on the player, a body with a "Walking" animation bool, a main camera, the
/// health bar and overlay images and the two joysticks on a 1920x1080 canvas (one unit a pixel).
/// </summary>
internal sealed class PlayerFixture
{
    // Where the movement stick's centre sits on the canvas, y up.
    public static readonly Vector2 MoveCentre = new(460, 340);

    private readonly MenuFixture _menu;

    public HeadlessHost Host => _menu.Host;
    public MenuFixture Menu => _menu;
    public SC_FPSController Player => _menu.Player!;
    public Scene Scene => _menu.Scene;
    public Camera Camera { get; private set; } = null!;
    public AnimationController Anim { get; private set; } = null!;
    public UiImage Bar { get; private set; } = null!;
    public UiImage Overlay { get; private set; } = null!;
    public VirtualJoystick MoveStick { get; private set; } = null!;
    public VirtualJoystick LookStick { get; private set; } = null!;
    public CharacterMover Mover { get; private set; } = null!;

    /// <param name="touch">Touch mode (joysticks) instead of desktop mode (keys).</param>
    /// <param name="cameraEuler">The main camera's orientation (pitch, yaw, roll in degrees).</param>
    public PlayerFixture(bool touch = false, Vector3 cameraEuler = default)
    {
        var quickAds = MenuFixture.QuickAds();
        _menu = new MenuFixture(inGame: true, "GameScene", e => { quickAds(e); e.Input.ScreenSize = new Vector2(1920, 1080); },
            scene => Build(scene, touch, cameraEuler)).Returning();
    }

    public void SetInt(string key, int value) => _menu.SetInt(key, value);

    /// <summary>Loads the scene and lets the player settle on the floor.</summary>
    public PlayerFixture Start(int settleFrames = 30)
    {
        _menu.Start();
        Host.Step(settleFrames);
        return this;
    }

    public float Dt => Host.FrameTime;

    /// <summary>The body's yaw in degrees, 0 to 360.</summary>
    public float Yaw => Rotations.ToEuler(Player.Transform.Rotation).Y;

    private void Build(Scene scene, bool touch, Vector3 cameraEuler)
    {
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });

        var player = scene.Find("FpsPlayer")!;
        player.Transform.Position = new Vector3(0, 0.05f, 0);
        Mover = player.AddComponent(new CharacterMover { Radius = 0.5f, Height = 2f, Center = new Vector3(0, 1f, 0) });

        var layout = new AnimationLayout("player");
        layout.AddBool("Walking");
        layout.AddTrigger("Attack");
        layout.AddState("Idle", new AnimationClip("idle", 1f, true, (_, _) => { }));
        var body = scene.CreateObject("VESK_ZULD", player);
        Anim = body.AddComponent(new AnimationController { Layout = layout });

        // One hostile far off keeps the level going: a level with nobody left in it is won within a second,
        // and a won level no longer hurts the player.
        HumanFixture.Add(scene.CreateObject("Enemies"), HumanFixture.Guard, position: new Vector3(0, 0, 500));

        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Rotation = Rotations.FromEuler(cameraEuler);
        Camera = cam.AddComponent(new Camera { IsMain = true });

        var canvas = scene.CreateObject("Player Canvas");
        canvas.AddComponent<Canvas>();
        var bar = scene.CreateObject("Health Fill", canvas);
        bar.AddComponent(new UiRect().Place(Vector2.Zero, new Vector2(40, 40), new Vector2(400, 40)));
        Bar = bar.AddComponent(new UiImage());
        var overlay = scene.CreateObject("Damage Overlay", canvas);
        overlay.AddComponent(new UiRect().Fill());
        Overlay = overlay.AddComponent(new UiImage());
        overlay.SetActive(false);

        var centre = new Vector2(0.5f, 0.5f);
        MoveStick = VirtualJoystick.Create(canvas, "Move Joystick", VirtualJoystickSettings.Movement, centre, MoveCentre - new Vector2(960, 540));
        LookStick = VirtualJoystick.Create(canvas, "Look Joystick", VirtualJoystickSettings.Camera, centre, new Vector2(1460, 340) - new Vector2(960, 540));

        var c = Player;
        c.anim = Anim;
        c.hpBar = bar;
        c.damageOverlay = overlay;
        c.leftJoystick = MoveStick.SceneObject;
        c.rightJoystick = LookStick.SceneObject;
        c.isMobile = touch;
    }

    /// <summary>The window pixel of a canvas point given from the movement stick's centre (+y up).</summary>
    public static Vector2 MovePixel(float dx, float dy) => new(MoveCentre.X + dx, 1080 - (MoveCentre.Y + dy));

    public void Touch(Vector2 pixel, TouchPhase phase) => Host.Step(i => i.SetTouches([new TouchPoint(1, pixel, phase)]));

    public void NoTouch() => Host.Step(i => i.SetTouches([]));
}
