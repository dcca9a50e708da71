using Turncoat.Content.Sandbox;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;

namespace Turncoat.Content;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameContent
{
    public const string MainMenu = Turncoat.Game.Core.SceneNames.MainMenuScene;
    public const string GameScene = Turncoat.Game.Core.SceneNames.GameScene;
    public const string StageScene = Turncoat.Game.Core.SceneNames.StageScene;
    public const string Sandbox = "Sandbox";

    /// <summary>The scene the game opens in when the command line names none.</summary>
    public const string DefaultScene = MainMenu;

    // Every scene of the game with what builds it, in the order the help names them.
    private static readonly (string Name, Action<Scene> Build)[] Scenes =
    [
        (MainMenu, MainMenuScene.Build),
        (GameScene, LevelScene.BuildGameScene),
        (StageScene, LevelScene.BuildStageScene),
        (Sandbox, SandboxScene.Build),
    ];

    /// <summary>The names of the scenes <see cref="Register"/> registers.</summary>
    public static IReadOnlyList<string> SceneNames { get; } = Array.ConvertAll(Scenes, s => s.Name);

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameLayers.Register(engine.Layers);
        Menu.HouseAds.Install(engine);
        foreach (var (name, build) in Scenes) engine.RegisterScene(name, build);
    }
}
