using Turncoat.Engine.Hosting;

namespace Turncoat.Content;

/// <summary>Registers the game's scenes with an engine.</summary>
public static class GameContent
{
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
    }
}
