namespace Turncoat.Game.Core;

/// <summary>
/// The names of a level scene's objects. The level's builder gives its objects these names and fills the
/// <see cref="LevelContext"/> with them; the names stay on the objects for tools, tests and the save's
/// neighbours that look for them, but behaviours reach each other through the context, never by name.
/// </summary>
public static class SceneNames
{
    /// <summary>The level generator's object.</summary>
    public const string SceneMaker = "SceneMaker";
    /// <summary>The player character (its controller, mover and collider tagged "Player").</summary>
    public const string Player = "FpsPlayer";
    /// <summary>The player's body, which humans chase and aim at.</summary>
    public const string PlayerBody = "VESK_ZULD";
    /// <summary>The level's bookkeeping: the in-level menu, the shop and the tracker.</summary>
    public const string GameData = "GameData";
    /// <summary>The parent of every human.</summary>
    public const string Humans = "Enemies";
    /// <summary>The navigation baker's object.</summary>
    public const string GameStuff = "GameStuff";
    /// <summary>The parents of the generated floors, ceilings, walls and corners.</summary>
    public const string Platforms = "Platforms", Ceilings = "Ceilings", Walls = "Walls";

    /// <summary>The tag of the player's collider and of the humans' colliders.</summary>
    public const string PlayerTag = "Player", HumanTag = "VeskEnemy";

    /// <summary>The three scenes.</summary>
    public const string MainMenuScene = "MainMenu", GameScene = "GameScene", StageScene = "StageScene";
}
