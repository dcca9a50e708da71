using System.Numerics;
using Turncoat.Engine.Ads;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Tests.Ads;

/// <summary>Counts frame ticks and can run a piece of game code inside one, noting whether a tick is under way.</summary>
internal sealed class TickProbe : Behaviour
{
    public int Ticks;
    public bool InTick;
    public Action? DuringTick;

    protected internal override void Tick(float dt)
    {
        InTick = true;
        Ticks++;
        var a = DuringTick;
        DuringTick = null;
        a?.Invoke();
        InTick = false;
    }
}

/// <summary>Runs a piece of game code once, late in a frame (after late ticks), paused or not.</summary>
internal sealed class LateHook(Action action) : IFrameHook
{
    private Action? _action = action;
    public FramePhase Phase => FramePhase.AfterLateTick;
    public bool RunsWhilePaused => true;

    public void Run(float dt)
    {
        var a = _action;
        _action = null;
        a?.Invoke();
    }
}

/// <summary>A headless engine with two scenes ("level", "menu"), each with a tick probe, and the engine's ad service.</summary>
internal sealed class AdFixture
{
    public const float LoadDelay = 0.5f;

    /// <param name="gameCanvas">Builds the scenes with a canvas of their own, so that their UI system runs before the ad service in each frame.</param>
    public AdFixture(float frameTime = 0.05f, bool gameCanvas = false)
    {
        Host = new HeadlessHost(frameTime: frameTime);
        Host.Engine.ThrowOnErrors = true;
        Host.Input.ScreenSize = new Vector2(1920, 1080);
        void Build(Scene s)
        {
            if (gameCanvas) s.CreateObject("GameCanvas").AddComponent<Turncoat.Engine.Ui.Canvas>();
            s.CreateObject("Probe").AddComponent<TickProbe>();
        }
        Host.Register("level", Build);
        Host.Register("menu", Build);
        Ads = AdService.For(Host.Engine);
        Ads.Settings.LoadDelayMin = LoadDelay;
        Ads.Settings.LoadDelayMax = LoadDelay;
        MainThread = Environment.CurrentManagedThreadId;
        Host.Load("level");
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public AdService Ads { get; }
    public Scene Scene => Host.Scene;
    public int MainThread { get; }
    public TickProbe Probe => Scene.FindComponent<TickProbe>()!;

    /// <summary>Every event seen, in order, as "kind" or "kind:detail".</summary>
    public List<string> Events { get; } = [];

    /// <summary>Events that arrived off the main thread or inside a frame tick.</summary>
    public List<string> Misdelivered { get; } = [];

    public T Watch<T>(T ad) where T : Ad
    {
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed-to-load:" + e.Error.Code);
        ad.OnAdOpening += (_, _) => Note("opened");
        ad.OnAdClosed += (_, _) => Note("closed");
        ad.OnAdFailedToShow += (_, e) => Note("failed-to-show:" + e.Error.Code);
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, e) => Note($"reward:{e.Type}:{e.Amount}");
        return ad;
    }

    private void Note(string what)
    {
        Events.Add(what);
        if (Environment.CurrentManagedThreadId != MainThread || Scene.FindComponent<TickProbe>() is { InTick: true }) Misdelivered.Add(what);
    }

    public InterstitialAd LoadedInterstitial(string unit = "house/interstitial")
    {
        var ad = Watch(Ads.CreateInterstitial(unit));
        ad.Load(new AdRequest());
        Assert.True(Host.StepUntil(ad.IsLoaded, 100));
        return ad;
    }

    public RewardedAd LoadedRewarded(string unit = "house/rewarded")
    {
        var ad = Watch(Ads.CreateRewarded(unit));
        ad.Load(new AdRequest());
        Assert.True(Host.StepUntil(ad.IsLoaded, 100));
        return ad;
    }

    /// <summary>Steps frames until this much real frame time has passed since the ad went up.</summary>
    public void WatchFor(float seconds)
    {
        var showing = Ads.Showing ?? throw new InvalidOperationException("No ad shows.");
        while (showing.Elapsed + 1e-4f < seconds && Ads.Showing == showing) Host.Step();
    }

    /// <summary>Clicks a window point with the mouse: press, release, and a frame after.</summary>
    public void Click(Vector2 p)
    {
        Host.Step(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, true); });
        Host.Step(i => { i.SetMousePosition(p); i.SetMouseButton(MouseButton.Left, false); });
        Host.Step();
    }

    /// <summary>Where the close button is (or would be) on screen, from the last layout.</summary>
    public Vector2 CloseButtonPoint()
    {
        var button = Ads.Showing!.CloseButton;
        var band = button.SceneObject.Parent!.GetComponent<Turncoat.Engine.Ui.UiRect>()!.ScreenRect;
        // The button hugs the right end of the card's band, which is laid out even while the button is hidden.
        return new Vector2(band.XMax - 14f - 85f, band.Y + band.Height * 0.5f);
    }
}
