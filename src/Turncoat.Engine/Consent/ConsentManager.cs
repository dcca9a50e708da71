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
        LinkOpener = new SystemLinkOpener { FailedLater = ReportLinkFailure };
        engine.SceneLoaded += InstallHook;
        if (engine.ActiveScene is { IsLoaded: true } active) InstallHook(active);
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
    public ILinkOpener LinkOpener { get; set; }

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
    /// Follows a link. The address of one of the game's own texts ("turncoat:privacy", <see cref="PolicyTexts"/>)
    /// opens it in the game's text panel. An absolute http or https address goes to the browser; when the
    /// browser cannot be opened, the address is shown in a panel the player can copy it from. Anything else
    /// is refused with a warning in the log and never run. True when the text panel opened or the address
    /// was handed to the opener.
    /// </summary>
    public bool OpenLink(string? url)
    {
        if (PolicyTexts.TryParseAddress(url, out var name, out var section)) return ShowText(name, section);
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
            LinkFailed(address, e.Message);
            return false;
        }
    }

    /// <summary>The text panel opened last by a link (open or closed), or null.</summary>
    public PolicyTextPanel? TextPanel { get; private set; }

    /// <summary>The panel that showed the last address the browser could not open (open or closed), or null.</summary>
    public LinkAddressPanel? AddressPanel { get; private set; }

    /// <summary>
    /// Tells the manager that an address handed to the opener did not open after all (the opener ended in
    /// failure later). Any thread may call it; the address panel shows at the next frame of the active scene.
    /// </summary>
    public void ReportLinkFailure(Uri address, string reason)
    {
        ArgumentNullException.ThrowIfNull(address);
        _lateFailures.Enqueue((address, reason ?? ""));
    }

    private readonly System.Collections.Concurrent.ConcurrentQueue<(Uri Address, string Reason)> _lateFailures = new();

    private void LinkFailed(Uri address, string reason)
    {
        _engine.Log.Warning($"Consent: could not open '{address.AbsoluteUri}': {reason}");
        if (_engine.ActiveScene is not { IsLoaded: true }) return;
        AddressPanel = new LinkAddressPanel(_engine, address.AbsoluteUri);
        AddressPanel.Show();
    }

    private bool ShowText(string name, string? section)
    {
        if (_engine.ActiveScene is not { IsLoaded: true }) return false;
        if (!PolicyTexts.Of(_engine).TryGet(name, out var text))
        {
            _engine.Log.Warning($"Consent: the game's text '{name}' is not installed.");
            text = PolicyText.Parse(name, "This text is missing from the game's files. Reinstalling the game brings it back.", "Text not found");
        }
        TextPanel = new PolicyTextPanel(_engine, text, section);
        TextPanel.Show();
        return true;
    }

    private void InstallHook(Scenes.Scene scene) => scene.AddHook(new LateFailureHook(this));

    /// <summary>Shows the failures the opener reported since the last frame, on the main thread.</summary>
    private sealed class LateFailureHook(ConsentManager manager) : Scenes.IFrameHook
    {
        public Scenes.FramePhase Phase => Scenes.FramePhase.Input;
        public bool RunsWhilePaused => true;

        public void Run(float dt)
        {
            while (manager._lateFailures.TryDequeue(out var f)) manager.LinkFailed(f.Address, f.Reason);
        }
    }
}
