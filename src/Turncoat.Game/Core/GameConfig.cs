using Turncoat.Engine.Hosting;

namespace Turncoat.Game.Core;

/// <summary>
/// The game's configuration values for ads and the consent pages. The host registers one with
/// <c>engine.SetService(config)</c> (filled from its configuration file); without one the game uses
/// <see cref="Default"/>. An ad unit identifier is <see cref="AdUnitPrefix"/> + the ad's middle part +
/// <see cref="AdUnitSuffix"/>.
/// </summary>
public sealed record GameConfig
{
    /// <summary>Leading part of every ad unit identifier.</summary>
    public string AdUnitPrefix { get; init; } = "turncoat/";

    /// <summary>Trailing part of every ad unit identifier.</summary>
    public string AdUnitSuffix { get; init; } = "/house";

    /// <summary>Middle parts of the quit, interval, resurrect and XP ads' identifiers, used where the scene leaves them empty.</summary>
    public string QuitAdPart { get; init; } = "quit";
    public string IntervalAdPart { get; init; } = "interval";
    public string ResurrectAdPart { get; init; } = "resurrect";
    public string XpAdPart { get; init; } = "xp";

    // The ads are the game's own house ads and the engine is its own: their privacy pages are sections of the
    // game's privacy text. "turncoat:NAME" addresses open the game's own texts in the game; an http or https
    // address opens in the browser.

    /// <summary>The ad service provider's privacy page.</summary>
    public string AdProviderPrivacyUrl { get; init; } = "turncoat:privacy#house-ads";

    /// <summary>The engine maker's privacy page.</summary>
    public string EnginePrivacyUrl { get; init; } = "turncoat:privacy#engine-and-libraries";

    /// <summary>The game's own privacy page.</summary>
    public string GamePrivacyUrl { get; init; } = "turncoat:privacy";

    /// <summary>The game's terms-of-service page.</summary>
    public string TermsOfServiceUrl { get; init; } = "turncoat:terms";

    /// <summary>False: the menus create, load and show no ads at all.</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The values used when the host registers none.</summary>
    public static GameConfig Default { get; } = new();

    /// <summary>The engine's configuration, or <see cref="Default"/> when none is registered.</summary>
    public static GameConfig Of(GameEngine engine) => engine.GetService<GameConfig>() ?? Default;

    /// <summary>A full ad unit identifier from its middle part.</summary>
    public string AdUnitId(string middle) => AdUnitPrefix + middle + AdUnitSuffix;
}
