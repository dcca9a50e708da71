using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ads;

/// <summary>
/// One full-screen house ad: a title, a body text and the accent colour of its card; a tag of its own replaces
/// the "HOUSE AD" band (the short break card, which is not an ad).
/// </summary>
public sealed record HouseAdCard(string Title, string Body, Color Accent, string? Tag = null);

/// <summary>
/// The house ads the service rotates through: each filled load takes the next card in turn. The game
/// supplies its own (tips, upgrade hints, credits); until then a few generic cards serve.
/// </summary>
public sealed class HouseAdContent
{
    private List<HouseAdCard> _cards;
    private int _next;

    public static IReadOnlyList<HouseAdCard> DefaultCards { get; } =
    [
        new("Take a breather", "Every level can be paused. Step away, stretch, and come back sharper.", new Color(0.20f, 0.62f, 0.86f)),
        new("Thanks for playing", "This game is made by a small team. Tell a friend if you enjoy it.", new Color(0.62f, 0.38f, 0.82f)),
    ];

    /// <summary>What a rewarded offer shows while ads are off: a short break, not an ad.</summary>
    public static HouseAdCard OptInCard { get; } = new("A short break",
        "No ads in this game. Five quiet seconds, and the reward is yours.", new Color(0.30f, 0.78f, 0.52f), "NO ADS  -  SHORT BREAK");

    public HouseAdContent() => _cards = [.. DefaultCards];

    public IReadOnlyList<HouseAdCard> Cards => _cards;

    /// <summary>Replaces the rotation and starts it from its first card. An empty set means no fill.</summary>
    public void SetCards(IEnumerable<HouseAdCard> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var list = new List<HouseAdCard>();
        foreach (var c in cards) list.Add(c ?? throw new ArgumentException("A card is null.", nameof(cards)));
        _cards = list;
        _next = 0;
    }

    /// <summary>Goes back to the generic cards.</summary>
    public void ResetToDefaults() => SetCards(DefaultCards);

    /// <summary>The next card in turn, or null when there are none.</summary>
    internal HouseAdCard? Take()
    {
        if (_cards.Count == 0) return null;
        var card = _cards[_next % _cards.Count];
        _next = (_next + 1) % _cards.Count;
        return card;
    }
}
