using System.Globalization;
using System.Diagnostics;
using Turncoat.Content;
using Turncoat.Desktop;
using Turncoat.Engine;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Replay;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Level;

namespace Turncoat.Soak;

/// <summary>What went wrong in a run: an exception the engine logged and survived, one that ended a frame, or an error line.</summary>
internal readonly record struct Incident(string Kind, double GameMinutes, string Scene, string Text);

/// <summary>
/// One difficulty's share of the soak: the game started as the executable starts it, on a fresh save, in the
/// main menu, with the bot at the controls, for a fixed number of frames. An exception that escapes a frame
/// ends that run of the game as a crash would; the game is then started again on the same save, as a player
/// would restart it. A warm-up plays the bot's first ordinary level and then a stage (started the way
/// <c>--scene StageScene</c> starts it); if the bot enters no stage of its own after that by half time, one is
/// started again, so that both kinds of level are played on every difficulty. Memory is read in the same
/// place after the warm-up and at the end, the main menu after it has settled, so that the two readings
/// differ only by what the play in between left behind; a reading every game minute, in whatever scene is
/// up, shows the way there. A <see cref="ProgressWatch"/> looks after every frame for a human's death or a
/// level's end; a stretch of <see cref="SoakOptions.StallMinutes"/> without either is reported as a stall.
/// </summary>
internal sealed class SoakSegment
{
    private readonly SoakOptions _options;
    private readonly FrameTimes _times;
    private readonly List<Incident> _incidents;
    private readonly TextWriter _out;
    private readonly Func<IPreferenceStore, Action<LogLevel, string>, GameEngine?>? _createEngine;

    /// <param name="createEngine">
    /// Makes the engine, on the save and hearing the log, for each start of the game: the game as the
    /// executable makes it when null (a test gives a game of its own, with the scenes "MainMenu" and "StageScene").
    /// </param>
    /// <param name="slowFrameMs">The longest a frame may take once its level has started.</param>
    /// <param name="startLevel">
    /// A hard level to play from, on a save upgraded as a player who got there would have it; null for a
    /// fresh save at <paramref name="difficulty"/>.
    /// </param>
    public SoakSegment(string label, int difficulty, int seed, long frames, SoakOptions options, FrameTimes times, List<Incident> incidents, TextWriter output,
        bool chaos = false, Func<IPreferenceStore, Action<LogLevel, string>, GameEngine?>? createEngine = null, int? startLevel = null,
        double slowFrameMs = SlowFrameMs)
    {
        _createEngine = createEngine;
        StartLevel = startLevel;
        SlowFrames = new SlowFrameWatch(slowFrameMs);
        Watch = new ProgressWatch(Math.Max(1L, (long)Math.Round(options.StallMinutes * 3600)));
        Chaos = chaos;
        Label = label;
        Difficulty = difficulty;
        Seed = seed;
        Frames = frames;
        _options = options;
        _times = times;
        _incidents = incidents;
        _out = output;
    }

    /// <summary>The hard level this part starts from (on an upgraded save), or null for a fresh save.</summary>
    public int? StartLevel { get; }

    /// <summary>Frames over the limit (<see cref="SlowFrameMs"/> unless a test says otherwise) after a level's start.</summary>
    public SlowFrameWatch SlowFrames { get; }

    /// <summary>The longest a frame may take once its level has started.</summary>
    public const double SlowFrameMs = 100;

    /// <summary>
    /// A level's build runs over frames, this many milliseconds of it a frame, as in the window: the frames of
    /// a level's start are then short too, and only the level's own play is held to the limit.
    /// </summary>
    public const double LoadBudgetMs = 20;

    /// <summary>Upgrades of the save a hard level is played from: each upgrade bought this many times.</summary>
    public const int StartUpgrades = 20;

    /// <summary>What the report calls this part of the soak.</summary>
    public string Label { get; }
    public int Difficulty { get; }
    public int Seed { get; }
    public long Frames { get; }

    /// <summary>Whether the chaos bot plays this part (checking the game's invariants after every frame).</summary>
    public bool Chaos { get; }

    // What the run saw.
    public int FirstFrameIndex { get; private set; }
    public MemorySample Start { get; private set; }
    public MemorySample End { get; private set; }
    public MemorySample Peak { get; private set; }
    public List<MemorySample> Samples { get; } = [];
    public int OrdinaryLevels { get; private set; }
    public int StageLevels { get; private set; }
    public int StagesStartedBySoak { get; private set; }
    public int GameStarts { get; private set; }
    public int Exceptions { get; private set; }
    public int InvariantFailures { get; private set; }

    /// <summary>What the watch for progress found: the stretches without a death or a level's end.</summary>
    public ProgressWatch Watch { get; }
    public int Stalls => Watch.Stalls.Count;

    /// <summary>Whether this part of the soak fails it: an exception, an error line, a broken invariant or a stall.</summary>
    public bool Failed => Exceptions > 0 || Errors > 0 || InvariantFailures > 0 || Stalls > 0 || SlowFrames.Slow.Count > 0;

    /// <summary>Failures of the invariants left unchecked (--chaos-skip), by name: the known faults the chaos bot met.</summary>
    public SortedDictionary<string, int> SkippedFailures { get; } = new(StringComparer.Ordinal);
    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    public TimeSpan RealTime { get; private set; }

    // The bot's counts, summed over every start of the game.
    public int Wins { get; private set; }
    public int StageWins { get; private set; }
    public int Deaths { get; private set; }
    public int Resurrections { get; private set; }
    public int Purchases { get; private set; }

    private const int MaxIncidentsKept = 200;
    private string _scene = "";
    private bool _exceptionLineNext;
    // The game's recording (levels as segments), and the first failure whose replay is still to be saved.
    private ReplaySetup? _replays;
    private string? _replayWanted;

    /// <summary>Where the replay of this part's first failure was saved (null when none was).</summary>
    public string? FailureReplay { get; private set; }
    private double _minute;

    public void Run()
    {
        var folder = Directory.CreateTempSubdirectory($"turncoat-soak-{Label}-");
        string path = Path.Combine(folder.FullName, PreferenceStoreLocator.FileName);
        FirstFrameIndex = _times.Count;
        const long sampleEvery = 60 * 60;
        var clock = Stopwatch.StartNew();

        try
        {
            using var opened = PreferenceStoreLocator.Open(path);
            if (!opened.IsPersistent) throw new InvalidOperationException($"The soak's save at {path} cannot be written: {string.Join(" ", opened.Warnings)}");
            if (StartLevel is int level)
            {
                opened.Store.SetInt(Turncoat.Game.Core.PrefKeys.SetDifficulty, Turncoat.Game.Core.Difficulty.Hard);
                opened.Store.SetInt(Turncoat.Game.Core.PrefKeys.Level, level);
                foreach (var key in Turncoat.Game.Core.PrefKeys.Upgrades) opened.Store.SetInt(key, StartUpgrades);
            }
            var launch = new LaunchOptions
            {
                Headless = true,
                Autoplay = true,
                Difficulty = Difficulty,
                Seed = Seed,
                PrefsPath = path,
                Chaos = Chaos,
                ChaosSkip = _options.ChaosSkip,
            };

            // The warm-up: the bot's first ordinary level, then a stage, then the main menu for the first
            // reading, so that code compiled and content made on first use are counted at the start already.
            long warmup = Math.Min(2 * 60 * 60, Frames * 3 / 10);
            long halfway = warmup + (Frames - warmup) / 2;
            int stagesAtStart = 0;
            GameEngine? engine = null;
            Pilot? bot = null;
            for (long frame = 0; frame < Frames; frame++)
            {
                _minute = frame / 3600.0;
                if (engine is null)
                {
                    engine = StartGame(launch, opened.Store);
                    bot = Pilot.Create(launch, engine);
                }
                if ((warmup >= 60 && frame == warmup / 2) || (frame == halfway && StageLevels == stagesAtStart))
                {
                    engine.LoadScene(GameContent.StageScene);
                    StagesStartedBySoak++;
                }
                if (frame == warmup)
                {
                    Start = MenuReading(engine, ref bot, launch);
                    Peak = Start;
                    stagesAtStart = StageLevels;
                }
                else if (frame > warmup && frame % sampleEvery == 0)
                {
                    var s = Sample();
                    if (s.ResidentBytes > Peak.ResidentBytes) Peak = s;
                }

                long t0 = Stopwatch.GetTimestamp();
                bool crashed = false;
                try
                {
                    if (bot is not null && !bot.Frame(engine))
                    {
                        // An invariant broke: reported like an exception, then a fresh chaos bot plays on.
                        InvariantFailures++;
                        Report(new Incident("invariant broken", _minute, _scene, bot.Chaos!.Failure!.ToString()));
                        AddBotCounts(bot);
                        bot = Pilot.Create(launch with { Seed = launch.Seed + InvariantFailures }, engine);
                    }
                    else if (bot is null) GameStartup.HeadlessFrame(engine, bot: null);
                }
                catch (Exception e)
                {
                    crashed = true;
                    Report(new Incident("uncaught exception", _minute, _scene, e.ToString()));
                    Exceptions++;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _times.Add((float)ms);
                if (!crashed && SlowFrames.Frame(frame, engine.ActiveScene, ms) is { } slow)
                    Report(new Incident("slow frame", _minute, _scene, slow.ToString()));
                if (_replayWanted is not null) SaveFailureReplay();

                if (crashed || engine.QuitRequested)
                {
                    // A crash leaves the save as it was; a quit hands a running stage's allies back first.
                    if (!crashed) StageAllies.HandBackOnClose(opened.Store);
                    AddBotCounts(bot);
                    engine = null;
                    bot = null;
                }
                else
                {
                    var pilot = bot;
                    if (Watch.Frame(frame, engine.ActiveScene, opened.Store, () => pilot?.Bot.LastAction ?? "") is { } stall)
                        Report(new Incident("no progress", _minute, _scene, stall.ToString()));
                }
            }
            _minute = Frames / 3600.0;
            engine ??= StartGame(launch, opened.Store);
            End = MenuReading(engine, ref bot, launch: null);
            if (End.ResidentBytes > Peak.ResidentBytes) Peak = End;
            StageAllies.HandBackOnClose(opened.Store);
            // The process goes on to the next difficulty: the last scene ends as a closing game's would,
            // giving back what it holds outside the managed heap (the physics world).
            engine.LoadSceneNow(ClosedScene);
        }
        finally
        {
            _replays?.Dispose();
            _replays = null;
            RealTime = clock.Elapsed;
            if (_options.KeepSaves) _out.WriteLine($"  the {Label} save is kept at {path}");
            else TryDelete(folder);
        }
    }

    /// <summary>An empty scene the soak loads at the end of a difficulty, so that the game's last scene ends.</summary>
    private const string ClosedScene = "Soak: closed";

    private GameEngine StartGame(LaunchOptions launch, IPreferenceStore store)
    {
        GameStarts++;
        GameEngine? engine;
        _replays?.Dispose();
        _replays = null;
        if (_createEngine is null)
        {
            // Recorded level by level: a segment starts at every scene start (the soak's own loads among them).
            var settings = GameStartup.LoadSettings(launch, _out);
            var recorded = new RecordingStore(store);
            engine = settings is null ? null : GameStartup.CreateEngine(launch, recorded, _out, Hear, settings);
            if (engine is not null && settings is not null)
                _replays = ReplaySetup.Start(engine, recorded, settings, null, Path.Combine(Path.GetDirectoryName(launch.PrefsPath!)!, "replays"), _out, segmentSeconds: 0);
        }
        else engine = _createEngine(store, Hear);
        if (engine is null) throw new InvalidOperationException("The game's configuration cannot be used; see the message above.");
        engine.RegisterScene(ClosedScene, static _ => { });
        engine.LoadBudgetMs = LoadBudgetMs;
        engine.Log.ExceptionLogged += (where, e) =>
        {
            Exceptions++;
            _exceptionLineNext = true;
            Report(new Incident("exception logged", _minute, _scene, $"{where}: {e}"));
        };
        engine.SceneLoaded += scene =>
        {
            _scene = scene.Name;
            if (scene.Name == GameContent.GameScene) OrdinaryLevels++;
            else if (scene.Name == GameContent.StageScene) StageLevels++;
        };
        engine.LoadSceneNow(GameContent.DefaultScene);
        return engine;
    }

    private void Hear(LogLevel level, string message)
    {
        if (level == LogLevel.Warning)
        {
            Warnings++;
            if (Warnings <= 5 || _options.Verbose) _out.WriteLine($"  warning ({Label}, {_minute:0.0} min, {_scene}): {message}");
        }
        else if (level == LogLevel.Error)
        {
            // The error line of an exception just counted is not a second incident.
            if (_exceptionLineNext)
            {
                _exceptionLineNext = false;
                return;
            }
            Errors++;
            Report(new Incident("error logged", _minute, _scene, message));
        }
    }

    private void Report(Incident incident)
    {
        _replayWanted ??= FailureReplay is null ? incident.Kind : null;
        // A fault that repeats every frame would fill memory with copies of itself: the first ones tell the story.
        if (_incidents.Count < MaxIncidentsKept) _incidents.Add(incident);
        if (_options.Verbose || Exceptions + Errors <= 3)
            _out.WriteLine($"  {incident.Kind} ({Label}, {incident.GameMinutes:0.0} min, {incident.Scene}): {FirstLines(incident.Text, 6)}");
    }

    /// <summary>Saves the replay of the last two minutes before the first failure beside the soak's output, and says where.</summary>
    private void SaveFailureReplay()
    {
        string kind = _replayWanted!;
        _replayWanted = null;
        if (_replays is null) return;
        var folder = Path.Combine(Path.GetTempPath(), "turncoat-soak-replays");
        var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{Label}-seed{Seed}-{kind.Replace(' ', '-')}-{_minute:0.0}min{ReplaySetup.Extension}"));
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (_replays.SaveClip(file, ReplaySetup.ClipSeconds, out var error))
        {
            FailureReplay = file;
            _out.WriteLine($"  the replay of this {kind} ({Label}): {file} (play it with Turncoat --replay)");
        }
        else _out.WriteLine($"  the replay of this {kind} could not be saved: {error}");
    }

    /// <summary>Frames the main menu runs, without the bot, before its memory is read.</summary>
    private const int MenuSettleFrames = 30;

    /// <summary>
    /// Goes to the main menu (as a player leaving a level would), lets it settle and reads the memory there.
    /// The bot remembers the scene it last played, so it leaves before the reading, as a player's hands would;
    /// a new one takes over after it when <paramref name="launch"/> is given.
    /// </summary>
    private MemorySample MenuReading(GameEngine engine, ref Pilot? bot, LaunchOptions? launch)
    {
        AddBotCounts(bot);
        bot = null;
        // Always a fresh menu: one already up may have a load of another scene pending.
        engine.LoadScene(GameContent.MainMenu);
        for (int i = 0; i < MenuSettleFrames; i++)
        {
            try
            {
                GameStartup.HeadlessFrame(engine, bot: null);
            }
            catch (Exception e)
            {
                Report(new Incident("uncaught exception", _minute, _scene, e.ToString()));
                Exceptions++;
                break;
            }
        }
        var reading = Sample();
        if (launch is not null) bot = Pilot.Create(launch, engine);
        return reading;
    }

    private MemorySample Sample()
    {
        var s = MemoryProbe.Take(_minute, _scene);
        Samples.Add(s);
        return s;
    }

    private void AddBotCounts(Pilot? bot)
    {
        if (bot is null) return;
        if (bot.Chaos is { } chaos)
            foreach (var (name, (count, _)) in chaos.Checker.Skipped) SkippedFailures[name] = SkippedFailures.GetValueOrDefault(name) + count;
        var r = bot.Bot.Report;
        Wins += r.OrdinaryWins;
        StageWins += r.StageWins;
        Deaths += r.Deaths;
        Resurrections += r.Resurrections;
        Purchases += r.Purchases;
    }

    /// <summary>The bot at the controls: the plain one, or the chaos bot with the plain one underneath.</summary>
    private sealed record Pilot(Autopilot Bot, ChaosPilot? Chaos)
    {
        public static Pilot? Create(LaunchOptions launch, GameEngine engine) =>
            GameStartup.CreateChaos(launch, engine) is { } chaos ? new Pilot(chaos.Bot, chaos)
            : GameStartup.CreateBot(launch, engine) is { } bot ? new Pilot(bot, null) : null;

        /// <summary>One frame; false when the chaos bot found an invariant broken.</summary>
        public bool Frame(GameEngine engine)
        {
            if (Chaos is not null) return GameStartup.HeadlessFrame(engine, Chaos);
            GameStartup.HeadlessFrame(engine, Bot);
            return true;
        }
    }

    public static string FirstLines(string text, int lines)
    {
        var parts = text.ReplaceLineEndings("\n").Split('\n');
        return parts.Length <= lines ? text : string.Join("\n", parts.Take(lines)) + "\n    ...";
    }

    private static void TryDelete(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
