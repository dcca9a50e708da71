using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Autoplay;

/// <summary>A headless engine with one small scene the test builds, and a bot stepping before every frame.</summary>
internal sealed class BotFixture
{
    public BotFixture(string sceneName, Action<Scene> build, AutopilotOptions? options = null)
    {
        Host = new HeadlessHost();
        Host.Engine.ThrowOnErrors = true;
        GameLayers.Register(Host.Engine.Layers);
        Host.Register(sceneName, build);
        Bot = new Autopilot(options ?? new AutopilotOptions { ClickInterval = 0f });
        Host.Load(sceneName);
        // One frame so the interface has been laid out, as a player sees it after the first frame.
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Autopilot Bot { get; }
    public GameEngine Engine => Host.Engine;
    public Scene Scene => Host.Scene;

    /// <summary>The bot writes the input, then the engine runs the frame.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Bot.Step(Engine, Host.FrameTime);
            Engine.Frame(Host.FrameTime);
        }
    }

    // ------------------------------------------------------------ scene parts

    /// <summary>"FpsPlayer" at a point and a main camera looking along +z from behind it.</summary>
    public static SceneObject Player(Scene scene, Vector3 at)
    {
        var player = scene.CreateObject("FpsPlayer");
        player.Layer = GameLayers.Player;
        player.Transform.Position = at;
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = at + new Vector3(0, 2, -5);
        cam.AddComponent(new Camera());
        return player;
    }

    /// <summary>A human under "Enemies" on a layer, with a child mesh object on the same layer.</summary>
    public static SceneObject Human(Scene scene, Vector3 at, int layer)
    {
        var enemies = scene.Find("Enemies") ?? scene.CreateObject("Enemies");
        var human = scene.CreateObject("Human", enemies);
        human.Layer = layer;
        human.Transform.Position = at;
        scene.CreateObject("Body", human).Layer = layer;
        return human;
    }

    public static SceneObject Canvas(Scene scene, string name = "Canvas")
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new Canvas { Space = CanvasSpace.Screen });
        return o;
    }

    /// <summary>A button with a "Label" child, counting its clicks.</summary>
    public static (UiButton Button, Func<int> Clicks) Button(Scene scene, SceneObject parent, string label, Vector2 position)
    {
        var o = scene.CreateObject(label + " Button", parent);
        o.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), position, new Vector2(300, 80)));
        o.AddComponent(new UiImage());
        var button = o.AddComponent(new UiButton());
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        var text = scene.CreateObject("Label", o);
        text.AddComponent(new UiRect().Fill());
        text.AddComponent(new UiText { Text = label });
        return (button, () => clicks);
    }
}
