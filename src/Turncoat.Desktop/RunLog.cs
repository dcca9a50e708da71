using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Turncoat.Desktop;

/// <summary>
/// The log a run of the game writes, for a player to send with a report: the version, the machine, the
/// options, the scenes played and every warning and error, each line flushed as it is written (so a run
/// that dies still leaves its log). It lives in the logs folder beside the save in use (the data folder
/// unless --prefs names another save); the last <see cref="RunsKept"/> runs are kept. The last
/// <see cref="LinesKept"/> lines are also kept in memory for a crash report. A log that cannot be written
/// is said once on the error stream; the game goes on without it.
/// </summary>
internal sealed class RunLog : IDisposable
{
    /// <summary>How many runs' logs the folder keeps, this one included.</summary>
    public const int RunsKept = 5;

    /// <summary>How many of the last lines a crash report quotes.</summary>
    public const int LinesKept = 200;

    /// <summary>How large a log file grows; past it, one last line says so and the rest stays in memory.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    /// <summary>The name every log starts with; crash reports start with "crash-".</summary>
    public const string Prefix = "turncoat-";

    private readonly Queue<string> _last = new();
    private readonly Lock _lock = new();
    private readonly long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    private StreamWriter? _file;
    private long _fileBytes;

    private RunLog()
    {
    }

    /// <summary>The folder the log (and a crash report) goes to; null until <see cref="Attach"/>.</summary>
    public string? Folder { get; private set; }

    /// <summary>The log file; null before <see cref="Attach"/> or when it could not be made.</summary>
    public string? Path { get; private set; }

    /// <summary>The last lines written, oldest first (at most <see cref="LinesKept"/>).</summary>
    public IReadOnlyList<string> LastLines
    {
        get
        {
            lock (_lock) return [.. _last];
        }
    }

    /// <summary>A log that keeps its lines in memory until <see cref="Attach"/> gives it a file.</summary>
    public static RunLog Start() => new();

    /// <summary>
    /// The logs folder of a run: "logs" beside the save when the game has that save open as its own, else
    /// beside the default save (a file the game cannot use gets nothing made beside it).
    /// </summary>
    public static string FolderFor(string savePath, bool saveInUse)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        var save = saveInUse ? savePath : Engine.Prefs.PreferenceStoreLocator.DefaultPath();
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(save)) ?? ".", "logs");
    }

    /// <summary>
    /// Gives the log its file in <paramref name="folder"/> (made if missing), removing the oldest logs past
    /// <see cref="RunsKept"/>, and writes the lines so far into it. When the folder or file cannot be
    /// written, <paramref name="problem"/> says why and the log keeps its lines in memory only.
    /// </summary>
    public void Attach(string folder, DateTime nowUtc, int processId, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        problem = null;
        string name = FileName(Prefix, nowUtc, processId, ".log");
        lock (_lock)
        {
            Folder = folder;
            try
            {
                Directory.CreateDirectory(folder);
                Prune(folder, Prefix, "*.log", RunsKept - 1);
                var path = System.IO.Path.Combine(folder, name);
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                Path = path;
                foreach (var line in _last) _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _file = null;
                problem = $"The game's log cannot be written in '{Clipped.Text(folder)}' ({e.Message}); the game goes on without it.";
            }
        }
    }

    /// <summary>"turncoat-20261231-211502-4242.log": the time in UTC, then the process id.</summary>
    public static string FileName(string prefix, DateTime nowUtc, int processId, string extension) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{nowUtc:yyyyMMdd-HHmmss}-{processId}{extension}");

    /// <summary>Deletes the oldest files of <paramref name="pattern"/> starting with <paramref name="prefix"/>, keeping <paramref name="keep"/>.</summary>
    public static void Prune(string folder, string prefix, string pattern, int keep)
    {
        var old = new DirectoryInfo(folder).GetFiles(pattern)
            .Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal))
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(Math.Max(0, keep));
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may have it open (Windows); it goes next time.
            }
        }
    }

    /// <summary>The opening lines: version, machine, options, save and seed.</summary>
    public void WriteHeader(IReadOnlyList<string> args, string savePath, int seed)
    {
        ArgumentNullException.ThrowIfNull(args);
        Write("info", $"Turncoat {Turncoat.Content.GameVersion.Text}, started {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        Write("info", $"machine: {Machine}");
        Write("info", $"options: {(args.Count == 0 ? "(none)" : string.Join(' ', args.Select(Quoted)))}");
        Write("info", $"save: {savePath}");
        Write("info", $"seed: {seed.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The system, architecture, runtime, cores and memory: "Debian GNU/Linux 12 (bookworm), X64, .NET 10.0.12, 15 cores, 24 GB".</summary>
    public static string Machine
    {
        get
        {
            long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return string.Create(CultureInfo.InvariantCulture,
                $"{RuntimeInformation.OSDescription}, {RuntimeInformation.OSArchitecture}, {RuntimeInformation.FrameworkDescription}, {Environment.ProcessorCount} cores, {memory / (1024.0 * 1024 * 1024):0.#} GB");
        }
    }

    private static string Quoted(string a) => a.Length == 0 || a.Any(char.IsWhiteSpace) ? $"\"{a}\"" : a;

    /// <summary>One line: seconds since the run began, the kind ("info", "warning", "error"), the text.</summary>
    public void Write(string kind, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        double seconds = System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
        var prefix = string.Create(CultureInfo.InvariantCulture, $"{seconds,9:0.000} {kind}: ");
        lock (_lock)
        {
            foreach (var line in text.Split('\n'))
            {
                var full = prefix + line.TrimEnd('\r');
                _last.Enqueue(full);
                if (_last.Count > LinesKept) _last.Dequeue();
                if (_file is null) continue;
                try
                {
                    _fileBytes += Encoding.UTF8.GetByteCount(full) + 1;
                    if (_fileBytes > MaxFileBytes)
                    {
                        _file.WriteLine($"{prefix}the log is full ({MaxFileBytes / (1024 * 1024)} MB); later lines are kept for a crash report only");
                        _file.Dispose();
                        _file = null;
                        continue;
                    }
                    _file.WriteLine(full);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk: the lines stay in memory for a crash report.
                    _file = null;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // Nothing more can be written; the lines already flushed stay.
            }
            _file = null;
        }
    }
}
