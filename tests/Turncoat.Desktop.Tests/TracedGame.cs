using System.Diagnostics;
using System.Globalization;
using System.Text;
using Turncoat.Engine.Prefs;

namespace Turncoat.Desktop.Tests;

/// <summary>
/// The game started with --trace-prefs, its output gathered as it comes so that a test can wait for a line,
/// kill the process at any moment and then read everything it printed before it died.
/// </summary>
internal sealed class TracedGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly Task _pumps;

    private TracedGame(Process process)
    {
        _process = process;
        _pumps = Task.WhenAll(Pump(process.StandardOutput, _stdout), Pump(process.StandardError, _stderr));
    }

    public static TracedGame Start(IEnumerable<string> args) => new(GameProcess.Start(["--trace-prefs", .. args]));

    public bool HasExited => _process.HasExited;

    /// <summary>The game's process id (the one a second game names as the save's holder).</summary>
    public int ProcessId => _process.Id;

    public string Stderr
    {
        get
        {
            lock (_stderr) return _stderr.ToString();
        }
    }

    /// <summary>Waits until a whole line of the output equals <paramref name="line"/>; false when the game ends or time runs out first.</summary>
    public async Task<bool> WaitForLine(string line, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (CompleteLines().Contains(line)) return true;
            if (_process.HasExited)
            {
                await _pumps;
                return CompleteLines().Contains(line);
            }
            await Task.Delay(5);
        }
        return false;
    }

    /// <summary>Kills the game outright (SIGKILL on Unix) and waits until all it printed has been read; returns its exit code.</summary>
    public async Task<int> Kill()
    {
        try
        {
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended by itself: the exit code says so.
        }
        await _process.WaitForExitAsync();
        await _pumps;
        return _process.ExitCode;
    }

    /// <summary>Waits for the game to end by itself and for all it printed; returns its exit code, or null when time ran out.</summary>
    public async Task<int?> Exited(TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        await _pumps;
        return _process.ExitCode;
    }

    /// <summary>Every line printed in full; a last piece without its newline (cut by the kill) is left out.</summary>
    public List<string> CompleteLines()
    {
        string text;
        lock (_stdout) text = _stdout.ToString();
        var pieces = text.Split('\n');
        return [.. pieces[..^1]];
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                _process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }
        _process.Dispose();
    }

    private static async Task Pump(StreamReader reader, StringBuilder into)
    {
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer)) > 0)
        {
            lock (into) into.Append(buffer, 0, n);
        }
    }
}

/// <summary>
/// What a save must hold according to the trace of the runs that wrote it: every value a "pref" line
/// reported, except that the one write announced by a last "writing" line without its "pref" line may or
/// may not have reached the file.
/// </summary>
internal sealed class TracedSave
{
    private Dictionary<string, string> _expected = new(StringComparer.Ordinal);

    public TracedSave(string path) => Path = path;

    public string Path { get; }

    /// <summary>"pref" lines read over all runs so far.</summary>
    public int ReportedWrites { get; private set; }

    /// <summary>The value the trace last reported for a key, or null.</summary>
    public string? Reported(string key) => _expected.GetValueOrDefault(key);

    /// <summary>Writes values the way a test seeds a save before a run (these need no trace).</summary>
    public void Seed(params (string Key, int Value)[] values)
    {
        using var store = SqlitePreferenceStore.Open(Path);
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
            _expected[key] = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Reads one run's trace, then opens the save as the game would and checks it against everything reported
    /// so far; returns what is wrong, or null.
    /// </summary>
    public string? Check(IReadOnlyList<string> lines, string run)
    {
        (string Key, string Value)? inFlight = null;
        foreach (var line in lines)
        {
            if (Parse(line, "writing ") is { } announced) inFlight = announced;
            else if (Parse(line, "pref ") is { } saved)
            {
                if (inFlight != saved) return $"{run}: '{line}' came without its 'writing' line just before it";
                inFlight = null;
                _expected[saved.Key] = saved.Value;
                ReportedWrites++;
            }
        }

        using var opened = PreferenceStoreLocator.Open(Path);
        if (opened.Warnings.Count > 0) return $"{run}: the save did not open cleanly: {string.Join(" ", opened.Warnings)}";
        if (!opened.IsPersistent) return $"{run}: the save could not be opened as a file";
        var actual = opened.Store.Entries().ToDictionary(e => e.Key, Format, StringComparer.Ordinal);
        foreach (var key in _expected.Keys.Union(actual.Keys))
        {
            var want = _expected.GetValueOrDefault(key);
            var got = actual.GetValueOrDefault(key);
            if (want == got) continue;
            // Killed between committing a value and saying so: the file may be one write ahead of the trace.
            if (inFlight is { } f && f.Key == key && f.Value == got) continue;
            return $"{run}: '{key}' holds {got ?? "nothing"} but the trace last reported {want ?? "nothing"}" +
                   (inFlight is { } g ? $" (the write in flight was {g.Key}={g.Value})" : "");
        }
        // The next run starts from what the file holds, the write in flight settled one way or the other.
        _expected = actual;
        return null;
    }

    /// <summary>A value as the trace prints it: an integer, or a float with a trailing f.</summary>
    public static string Format(PreferenceEntry e) => e.Kind == PreferenceKind.Int
        ? e.IntValue.ToString(CultureInfo.InvariantCulture)
        : e.FloatValue.ToString("R", CultureInfo.InvariantCulture) + "f";

    private static (string Key, string Value)? Parse(string line, string prefix)
    {
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return null;
        int eq = line.LastIndexOf('=');
        return eq > prefix.Length ? (line[prefix.Length..eq], line[(eq + 1)..]) : null;
    }
}
