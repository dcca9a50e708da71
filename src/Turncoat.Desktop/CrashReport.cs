using System.Globalization;
using System.Text;
using Turncoat.Engine.Hosting;

namespace Turncoat.Desktop;

/// <summary>
/// What an unhandled exception leaves for the player to send: a crash report beside the run's log
/// ("crash-YYYYMMDD-HHMMSS-PID.txt") with the version, the machine, the options, the seed, the scene and
/// level being played, the exception with its stack, and the log's last lines. Other parts of the game add
/// lines of their own through <see cref="ExtraLines"/> (the file a replay is being recorded to, say).
/// </summary>
internal static class CrashReport
{
    /// <summary>The exit code of a run that ended on an unhandled exception.</summary>
    public const int ExitCode = 70;

    /// <summary>The name every crash report starts with.</summary>
    public const string Prefix = "crash-";

    /// <summary>How many crash reports the logs folder keeps.</summary>
    public const int ReportsKept = 10;

    /// <summary>
    /// Lines other parts of the game add to a crash report, each asked at the moment of the crash ("replay:
    /// /path/run.replay"); null or empty adds nothing, and one that throws is left out.
    /// </summary>
    public static readonly List<Func<string?>> ExtraLines = [];

    /// <summary>What the report says about the run, filled as the run starts.</summary>
    internal sealed class RunFacts
    {
        public required RunLog Log { get; init; }
        public required IReadOnlyList<string> Args { get; init; }
        public required int Seed { get; init; }
        public GameEngine? Engine { get; set; }
    }

    /// <summary>The text of a report on <paramref name="exception"/> at <paramref name="nowUtc"/>.</summary>
    public static string Compose(Exception exception, RunFacts facts, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(facts);
        var b = new StringBuilder();
        void Line(string text) => b.Append(text).Append('\n');
        Line("Turncoat crash report");
        Line($"version: {Turncoat.Content.GameVersion.Text}");
        Line($"time: {nowUtc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        Line($"machine: {Safe(() => RunLog.Machine)}");
        Line($"options: {(facts.Args.Count == 0 ? "(none)" : string.Join(' ', facts.Args))}");
        Line($"seed: {facts.Seed.ToString(CultureInfo.InvariantCulture)}");
        Line($"scene: {Safe(() => facts.Engine?.ActiveScene?.Name) ?? "(none yet)"}");
        Line($"level: {Safe(() => LevelLine(facts.Engine))}");
        Line($"log: {facts.Log.Path ?? "(not written)"}");
        foreach (var extra in ExtraLines.ToArray())
            if (Safe(extra) is { Length: > 0 } text) Line(text);
        Line("");
        Line("exception:");
        Line(exception.ToString().Replace("\r\n", "\n", StringComparison.Ordinal));
        Line("");
        var last = facts.Log.LastLines;
        Line($"the last {last.Count} log lines:");
        foreach (var l in last) Line(l);
        return b.ToString();
    }

    /// <summary>"12 (stage 1, difficulty normal)" from the save, as the game reads them.</summary>
    private static string LevelLine(GameEngine? engine)
    {
        if (engine is null) return "(no game yet)";
        var prefs = engine.Prefs;
        int level = prefs.GetInt(Turncoat.Game.Core.PrefKeys.Level);
        int stage = prefs.GetInt(Turncoat.Game.Core.PrefKeys.Stage);
        int difficulty = prefs.GetInt(Turncoat.Game.Core.PrefKeys.SetDifficulty);
        string named = difficulty switch { 1 => "easy", 2 => "normal", 3 => "hard", _ => "not chosen" };
        return string.Create(CultureInfo.InvariantCulture, $"{level} (stage {stage}, difficulty {named})");
    }

    private static string? Safe(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            return $"(unreadable: {e.GetType().Name})";
        }
    }

    /// <summary>
    /// Writes the report beside the run's log (or, when that folder cannot be written, in the system's
    /// temporary folder); returns its path, or null with <paramref name="problem"/> when it could be written nowhere.
    /// </summary>
    public static string? Write(Exception exception, RunFacts facts, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var now = DateTime.UtcNow;
        string text = Compose(exception, facts, now);
        string name = RunLog.FileName(Prefix, now, Environment.ProcessId, ".txt");
        facts.Log.Write("error", $"unhandled exception: {exception.GetType().FullName}: {exception.Message}");
        problem = null;
        string[] folders = [facts.Log.Folder ?? RunLog.FolderFor(Engine.Prefs.PreferenceStoreLocator.DefaultPath(), false), Path.GetTempPath()];
        foreach (var folder in folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
                RunLog.Prune(folder, Prefix, "*.txt", ReportsKept - 1);
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, text, new UTF8Encoding(false));
                facts.Log.Write("error", $"crash report written to {path}");
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e.Message;
            }
        }
        return null;
    }

    /// <summary>What the player is told on the terminal (and, shorter, in the window).</summary>
    public static string Message(string? path, string? problem) => path is not null
        ? $"Turncoat stopped on an error it could not recover from. A crash report is at {path}; please send it with a few words on what you were doing."
        : $"Turncoat stopped on an error it could not recover from, and no crash report could be written ({problem}).";
}
