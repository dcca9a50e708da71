using Turncoat.Content.Sandbox;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Hosting;
using Turncoat.Game.Core;

namespace Turncoat.Content;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameContent
{
    public const string MainMenu = "MainMenu";
    public const string GameScene = "GameScene";
    public const string StageScene = "StageScene";
    public const string Sandbox = "Sandbox";

    /// <summary>The scene the game opens in when the command line names none.</summary>
    public const string DefaultScene = MainMenu;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameLayers.Register(engine.Layers);
        Menu.HouseAds.Install(engine);
        engine.RegisterScene(MainMenu, MainMenuScene.Build);
        engine.RegisterScene(GameScene, LevelScene.BuildGameScene);
        engine.RegisterScene(StageScene, LevelScene.BuildStageScene);
        engine.RegisterScene(Sandbox, SandboxScene.Build);
    }
}
