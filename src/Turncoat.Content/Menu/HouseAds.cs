using Turncoat.Engine.Ads;
using Turncoat.Engine.Rendering;

namespace Turncoat.Content.Menu;

/// <summary>The game's own house ads: tips on turning and allies, upgrade hints, and a thank-you.</summary>
public static class HouseAds
{
    public static IReadOnlyList<HouseAdCard> Cards { get; } =
    [
        new("Turn the tide", "A human you turn fights for you. Turn the staff in reach and let them lead the charge.", new Color(0.25f, 0.75f, 0.40f)),
        new("Grow stronger", "Every kill earns XP. Spend it on upgrades: more health, harder strikes, a longer reach.", new Color(0.95f, 0.55f, 0.15f)),
        new("Bring your army", "Allies you store go with you into the stage fights. Call them in when the guards close in.", new Color(0.25f, 0.55f, 0.90f)),
        new("Take a breather", "Every level can be paused. Step away, stretch, and come back hungrier.", new Color(0.55f, 0.60f, 0.70f)),
        new("Thanks for playing", "Turncoat is made by a small team. Tell a friend if you enjoy it.", new Color(0.62f, 0.38f, 0.82f)),
    ];

    /// <summary>Puts the game's cards into the engine's ad service.</summary>
    public static void Install(Turncoat.Engine.Hosting.GameEngine engine) => AdService.For(engine).Content.SetCards(Cards);
}
