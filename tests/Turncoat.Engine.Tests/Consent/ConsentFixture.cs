using System.Numerics;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Consent;

/// <summary>Records what would have been opened instead of starting a browser.</summary>
internal sealed class RecordingOpener : ILinkOpener
{
    public List<Uri> Opened { get; } = [];
    public void Open(Uri address) => Opened.Add(address);
}

/// <summary>A behaviour that runs whatever routine a test gives it.</summary>
internal sealed class Runner : Behaviour { }

/// <summary>A headless engine with a menu scene, a recording link opener and helpers to click through the interface.</summary>
internal sealed class ConsentFixture
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public ConsentManager Consent => ConsentManager.Of(Engine);
    public RecordingOpener Opener { get; } = new();
    public Runner Runner { get; private set; } = null!;
    public Scene Scene => Host.Scene;

    public ConsentFixture(IPreferenceStore? store = null)
    {
        Host = new HeadlessHost(store ?? new MemoryPreferenceStore());
        Engine.ThrowOnErrors = true;
        Host.Input.ScreenSize = new Vector2(1920, 1080);
        Host.Register("Menu", s => Runner = s.CreateObject("Menu").AddComponent<Runner>());
        Host.Register("Other", _ => { });
        Host.Load("Menu");
        Consent.LinkOpener = Opener;
        Consent.Applicability = ConsentApplicability.Always;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses and releases the mouse on the middle of a control, as the player would.</summary>
    public void Click(UiElement control)
    {
        Host.Step(); // lay out whatever was built since the last frame
        var p = control.ScreenRect.Center;
        Host.Step(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, true); });
        Host.Step(i => i.SetMouseButton(MouseButton.Left, false));
    }

    public void Click(Vector2 screenPoint)
    {
        Host.Step(i => { i.SetMousePosition(screenPoint); i.SetMouseButton(MouseButton.Left, true); });
        Host.Step(i => i.SetMouseButton(MouseButton.Left, false));
    }

    public ConsentDialog AdsDialog(bool initial = true) => new ConsentDialog(Engine)
        .AddSection("Ads", "Ads Personalization", "When enabled, you'll see ads that are more relevant to you.", initial)
        .AddPrivacyPolicyLinks([
            new PolicyLink("Ad partner", "https://ads.example.com/privacy"),
            new PolicyLink("Engine", "https://engine.example.org/privacy"),
            new PolicyLink("Game", "http://game.example.net/privacy?lang=en"),
        ]);
}
