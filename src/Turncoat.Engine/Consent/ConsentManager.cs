using Turncoat.Engine.Hosting;

namespace Turncoat.Engine.Consent;

/// <summary>
/// The engine's consent records and settings: whether the consent rules apply, the answer kept for each
/// consent section, whether the terms of service were accepted, and how links are opened. The answers live
/// in the preference store under keys of their own ("consent.&lt;section&gt;", "consent.termsAccepted"), so
/// they survive restarts; the game asks here (or the dialog) rather than reading those keys.
/// One per engine: <see cref="Of"/>.
/// </summary>
public sealed class ConsentManager
{
    public const string KeyPrefix = "consent.";
    public const string TermsAcceptedKey = "consent.termsAccepted";

    private readonly GameEngine _engine;

    public ConsentManager(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    /// <summary>The engine's manager, made on first use.</summary>
    public static ConsentManager Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetService<ConsentManager>();
        if (existing is not null) return existing;
        var created = new ConsentManager(engine);
        engine.SetService(created);
        return created;
    }

    /// <summary>How <see cref="RulesApply"/> decides; the host sets it (from its command line or configuration).</summary>
    public ConsentApplicability Applicability { get; set; } = ConsentApplicability.Auto;

    /// <summary>
    /// The player's two-letter region for <see cref="ConsentApplicability.Auto"/>; null to ask the system
    /// (<see cref="ConsentRegions.AppliesOnThisSystem"/>).
    /// </summary>
    public string? Region { get; set; }

    /// <summary>Opens the links the player follows; the desktop's browser by default.</summary>
    public ILinkOpener LinkOpener { get; set; } = new SystemLinkOpener();

    /// <summary>The sort order of the dialogs' canvases: above every ordinary screen.</summary>
    public int DialogSortOrder { get; set; } = 10_000;

    /// <summary>Whether the consent rules apply to the player.</summary>
    public bool RulesApply() => Applicability switch
    {
        ConsentApplicability.Always => true,
        ConsentApplicability.Never => false,
        _ => Region is { } region ? ConsentRegions.IsRegulated(region.Trim()) : ConsentRegions.AppliesOnThisSystem(),
    };

    /// <summary>The kept answer of a section; <see cref="ConsentState.NotGiven"/> until a dialog with it is saved.</summary>
    public ConsentState GetConsent(string sectionId)
    {
        int v = _engine.Prefs.GetInt(KeyOf(sectionId));
        return v is (int)ConsentState.Yes or (int)ConsentState.No ? (ConsentState)v : ConsentState.NotGiven;
    }

    /// <summary>Keeps a section's answer (what the consent dialog does when it is saved).</summary>
    public void SetConsent(string sectionId, ConsentState state)
    {
        if (!Enum.IsDefined(state)) throw new ArgumentOutOfRangeException(nameof(state));
        _engine.Prefs.SetInt(KeyOf(sectionId), (int)state);
    }

    /// <summary>Whether the player has accepted the terms of service.</summary>
    public bool TermsAccepted
    {
        get => _engine.Prefs.GetInt(TermsAcceptedKey) == 1;
        internal set => _engine.Prefs.SetInt(TermsAcceptedKey, value ? 1 : 0);
    }

    public static string KeyOf(string sectionId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sectionId);
        return KeyPrefix + sectionId;
    }

    /// <summary>
    /// Opens a link in the browser when it is an absolute http or https address; anything else is refused
    /// with a warning in the log and never run. True when it was handed to the opener.
    /// </summary>
    public bool OpenLink(string? url)
    {
        var address = WebAddress.Parse(url);
        if (address is null)
        {
            _engine.Log.Warning($"Consent: refused to open the link '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        try
        {
            LinkOpener.Open(address);
            return true;
        }
        catch (Exception e) when (!_engine.ThrowOnErrors)
        {
            _engine.Log.Warning($"Consent: could not open '{address.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}
