using System.Collections.Concurrent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ads;

/// <summary>
/// The game's ad service. No ad network is reachable from the desktop, so it fills every request with a
/// house ad of the game's own (<see cref="Content"/>) and behaves like a network would: loads finish after
/// a short delay, shown ads cover the screen and pause the scene, rewarded ads pay out after a full watch.
/// <para>
/// Threads: anything may happen off the main thread internally (wall-clock loads finish on a worker), but
/// every result goes through one queue that the main thread empties between frame ticks, at the input
/// phase of the active scene (paused or not) or when the host calls <see cref="Pump"/>. Calls made from
/// another thread are queued the same way. Handlers therefore run on the main thread, never inside a tick.
/// </para>
/// </summary>
public sealed class AdService
{
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly List<PendingLoad> _loads = [];
    private readonly List<Ad> _ads = [];
    private readonly List<AdRequestRecord> _requests = [];
    private readonly int _mainThread;
    private long _lastPumpFrame = -1;
    private HouseAdPresentation? _showing;

    public AdService(GameEngine engine)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _mainThread = Environment.CurrentManagedThreadId;
        engine.SceneLoaded += InstallHook;
        engine.SceneEnding += SceneEnding;
        if (engine.ActiveScene is { IsLoaded: true } active) InstallHook(active);
    }

    /// <summary>The engine's ad service, made and registered on first use (call it on the main thread).</summary>
    public static AdService For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = engine.GetService<AdService>();
        if (s is null)
        {
            s = new AdService(engine);
            engine.SetService(s);
        }
        return s;
    }

    public GameEngine Engine { get; }
    public AdSettings Settings { get; } = new();
    public HouseAdContent Content { get; } = new();

    /// <summary>True once an initialisation has completed.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The ad on screen, with its card's controls; null when none shows.</summary>
    public HouseAdPresentation? Showing => _showing;

    /// <summary>Whether the calling thread is the one that made the service (the engine's).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThread;

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps: a game played for hours loads thousands.</summary>
    public const int RequestsKept = 64;

    /// <summary>The latest requests loaded (up to <see cref="RequestsKept"/>), oldest first, with their extras (for tests and the debug overlay).</summary>
    public IReadOnlyList<AdRequestRecord> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public void ClearRequests()
    {
        lock (_requests) _requests.Clear();
    }

    /// <summary>Ads made and not destroyed.</summary>
    public IReadOnlyList<Ad> LiveAds => _ads;

    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    // ---------------------------------------------------------------- initialisation

    /// <summary>
    /// Starts the service; <paramref name="onComplete"/> is called once, on the main thread, between frame
    /// ticks. Loads may start before it completes. A callback whose scene ended first is dropped.
    /// </summary>
    public void Initialize(Action<AdInitializationStatus>? onComplete)
    {
        var scene = Engine.ActiveScene;
        _inbox.Enqueue(() =>
        {
            IsInitialized = true;
            if (onComplete is null || (scene is not null && !scene.IsLoaded)) return;
            Call(() => onComplete(new AdInitializationStatus(Settings.AdsEnabled)), "initialisation callback");
        });
    }

    // ---------------------------------------------------------------- operations of the ads

    internal void Track(Ad ad)
    {
        if (IsMainThread) _ads.Add(ad);
        else _inbox.Enqueue(() => { if (!ad.IsDestroyed) _ads.Add(ad); });
    }

    internal void Load(Ad ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var extras = request.Snapshot();
        if (!IsMainThread)
        {
            _inbox.Enqueue(() => StartLoad(ad, extras));
            return;
        }
        StartLoad(ad, extras);
    }

    private void StartLoad(Ad ad, IReadOnlyDictionary<string, string> extras)
    {
        if (ad.IsDestroyed) return;
        lock (_requests)
        {
            if (_requests.Count >= RequestsKept) _requests.RemoveAt(0);
            _requests.Add(new AdRequestRecord(ad.AdUnitId, ad.Format, extras, Engine.FrameCount));
        }
        ad.LoadedCard = null;
        int generation = ++ad.LoadGeneration;
        if (!Serves(ad))
        {
            ad.IsLoading = false;
            Post(ad, () => ad.RaiseFailedToLoad(new AdError(AdErrorCode.NoFill, "No fill: ads are disabled.")));
            return;
        }
        ad.IsLoading = true;
        float min = MathF.Max(0f, Settings.LoadDelayMin);
        float max = MathF.Max(min, Settings.LoadDelayMax);
        float delay = Engine.Random.Range(min, max);
        if (Settings.LoadOnWallClock)
        {
            // A worker finishes the load, as a network callback would; the result waits for the main thread.
            _ = Task.Delay(TimeSpan.FromSeconds(delay)).ContinueWith(
                _ => _inbox.Enqueue(() => CompleteLoad(ad, generation)), TaskScheduler.Default);
        }
        else _loads.Add(new PendingLoad(ad, generation, Engine.RealTime + delay));
    }

    private void CompleteLoad(Ad ad, int generation)
    {
        if (ad.IsDestroyed || generation != ad.LoadGeneration) return;
        ad.IsLoading = false;
        var card = Settings.AdsEnabled ? Content.Take() : Serves(ad) ? HouseAdContent.OptInCard : null;
        if (card is null)
        {
            string why = Settings.AdsEnabled ? "No fill: there are no house ads to show." : "No fill: ads are disabled.";
            Post(ad, () => ad.RaiseFailedToLoad(new AdError(AdErrorCode.NoFill, why)));
            return;
        }
        // The ad counts as loaded from the moment its handlers hear so, not before.
        Post(ad, () =>
        {
            if (generation != ad.LoadGeneration) return;
            ad.LoadedCard = card;
            ad.RaiseLoaded();
        });
    }

    /// <summary>Whether the ad can load and show now: any ad while ads are on; a rewarded offer's short card while they are off.</summary>
    private bool Serves(Ad ad) => Settings.AdsEnabled || (ad.Format == AdFormat.Rewarded && Settings.OptInCardsWithoutAds);

    internal void Show(Ad ad)
    {
        if (!IsMainThread)
        {
            _inbox.Enqueue(() => Show(ad));
            return;
        }
        if (ad.IsDestroyed) return;
        AdError? error = null;
        var scene = Engine.ActiveScene;
        if (!Serves(ad)) error = new AdError(AdErrorCode.NoFill, "Ads are disabled.");
        else if (!ad.IsLoaded()) error = new AdError(AdErrorCode.NotReady, "The ad is not loaded.");
        else if (_showing is not null) error = new AdError(AdErrorCode.AlreadyShowing, "Another ad is on screen.");
        else if (scene is not { IsLoaded: true }) error = new AdError(AdErrorCode.NoScene, "There is no scene to show the ad in.");
        if (error is not null)
        {
            Post(ad, () => ad.RaiseFailedToShow(error));
            return;
        }
        var card = ad.LoadedCard!;
        ad.LoadedCard = null;
        ad.IsShowing = true;
        _showing = new HouseAdPresentation(this, ad, card, scene!);
        Post(ad, ad.RaiseOpening);
    }

    internal void Destroy(Ad ad)
    {
        if (!IsMainThread)
        {
            // Mark it at once so that nothing more is delivered; the rest happens on the main thread.
            ad.IsDestroyed = true;
            _inbox.Enqueue(() => Forget(ad));
            return;
        }
        ad.IsDestroyed = true;
        Forget(ad);
    }

    private void Forget(Ad ad)
    {
        ad.IsDestroyed = true;
        ad.IsLoading = false;
        ad.LoadedCard = null;
        _ads.Remove(ad);
        _loads.RemoveAll(l => ReferenceEquals(l.Ad, ad));
        if (_showing is { } p && ReferenceEquals(p.Ad, ad)) Dismiss(p, raiseClosed: false);
    }

    /// <summary>Takes a presentation off screen, gives the scene back its pause state and (if asked) tells the ad's handlers.</summary>
    internal void Dismiss(HouseAdPresentation p, bool raiseClosed)
    {
        if (!ReferenceEquals(_showing, p)) return;
        _showing = null;
        p.TearDown();
        p.Ad.IsShowing = false;
        if (raiseClosed) Post(p.Ad, p.Ad.RaiseClosed);
    }

    // ---------------------------------------------------------------- the main thread's turn

    /// <summary>
    /// Runs the service's part of a frame: due loads finish, the ad on screen counts its time, and queued
    /// events reach their handlers. The active scene's input phase calls it; a host without a scene may
    /// call it itself. It does its work once per engine frame however often it is called.
    /// </summary>
    public void Pump()
    {
        if (!IsMainThread) throw new InvalidOperationException("The ad service is pumped on the main thread.");
        if (Engine.FrameCount == _lastPumpFrame) return;
        _lastPumpFrame = Engine.FrameCount;

        if (_loads.Count > 0)
        {
            double now = Engine.RealTime;
            var due = _loads.FindAll(l => now + 1e-6 >= l.Due);
            _loads.RemoveAll(l => now + 1e-6 >= l.Due);
            foreach (var l in due) CompleteLoad(l.Ad, l.Generation);
        }

        _showing?.Advance(Engine.DeltaTime);

        // Only what is queued now: a handler that queues more is answered on the next frame.
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.TryDequeue(out var work); i++) work();
    }

    /// <summary>Queues an event of an ad; it is dropped if the ad is destroyed before its turn.</summary>
    internal void Post(Ad ad, Action raise) => _inbox.Enqueue(() =>
    {
        if (!ad.IsDestroyed) Call(raise, $"event of {ad}");
    });

    private void Call(Action a, string what)
    {
        try { a(); }
        catch (Exception e) when (!Engine.ThrowOnErrors) { Engine.Log.Exception($"Ad service, {what}", e); }
    }

    // ---------------------------------------------------------------- scenes

    private void InstallHook(Scene scene) => scene.AddHook(new PumpHook(this));

    private void SceneEnding(Scene scene)
    {
        // Nothing of a finished scene survives: its ads go, and the ad it showed comes off screen silently.
        foreach (var ad in _ads.ToArray())
            if (ReferenceEquals(ad.OwnerScene, scene)) Destroy(ad);
        if (_showing is { } p && ReferenceEquals(p.Scene, scene)) Dismiss(p, raiseClosed: true);
    }

    private readonly record struct PendingLoad(Ad Ad, int Generation, double Due);

    private sealed class PumpHook(AdService service) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => true;
        public void Run(float dt) => service.Pump();
    }
}
