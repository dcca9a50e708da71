using System.Diagnostics;
using Turncoat.Engine.Prefs;
using Turncoat.PrefsWriter;

namespace Turncoat.Engine.Tests.Prefs;

/// <summary>
/// A child process writes without end and prints each write after it has returned; the test kills it
/// (SIGKILL on Unix) at some point and checks that the file holds every reported write.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(37)]
    [InlineData(600)]
    [InlineData(2500)] // past the WAL's automatic checkpoint
    [InlineData(6000)]
    public async Task A_killed_writer_loses_nothing_it_reported(int reportsBeforeKill)
    {
        var path = _dir.File("prefs.db");
        var reported = new List<string>();
        string errors;

        using (var child = StartWriter(path))
        {
            var stderr = child.StandardError.ReadToEndAsync();
            string? stoppedEarly = null;
            try
            {
                if (child.StandardOutput.ReadLine() != "ready") stoppedEarly = "did not start";
                while (stoppedEarly is null && reported.Count < reportsBeforeKill)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line is null) stoppedEarly = $"stopped by itself after {reported.Count} writes";
                    else reported.Add(line);
                }
            }
            finally
            {
                child.Kill();
                await child.WaitForExitAsync();
            }
            errors = await stderr;
            Assert.True(stoppedEarly is null, $"the writer {stoppedEarly}: {errors}");
            // Lines already in the pipe were printed after their writes returned: they count too.
            var lines = (await child.StandardOutput.ReadToEndAsync()).Split('\n');
            reported.AddRange(lines[..^1]); // the last piece is empty or a line cut by the kill
            if (OperatingSystem.IsLinux()) Assert.Equal(128 + 9, child.ExitCode);
        }

        // Rebuild the reported state from the printed lines themselves.
        var expected = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < reported.Count; i++)
        {
            var parts = reported[i].Split(' ');
            Assert.True(parts.Length == 4 && parts[0] == i.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"line {i} is '{reported[i]}'");
            expected[parts[1]] = $"{parts[2]} {parts[3]}";
        }
        var afterReported = Describe(expected);
        // The write after the last report may have been committed too (killed before it could print).
        var next = WriteSequence.At(reported.Count);
        var withInFlight = new Dictionary<string, string>(expected, StringComparer.Ordinal)
        {
            [next.Key] = WriteSequence.Report(reported.Count, next).Split(' ', 3)[2],
        };

        using var reopened = PreferenceStoreLocator.Open(path);
        Assert.True(reopened.IsPersistent);
        Assert.Empty(reopened.Warnings);
        var actual = StoreFiles.Describe(reopened.Store.Entries());
        Assert.True(actual == afterReported || actual == Describe(withInFlight),
            $"after {reported.Count} reported writes the file holds:\n{actual}\nexpected:\n{afterReported}\nstderr: {errors}");
    }

    [Fact]
    public async Task A_save_held_by_another_process_is_in_use_with_its_pid_and_its_kill_frees_it()
    {
        var path = _dir.File("prefs.db");
        // The other game writes a few values, then holds the save open: the test reads it while nothing is being
        // written, so what it reads does not race the other process's writes on a loaded machine.
        using (var child = StartWriter(path, "3", "hold"))
        {
            try
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                for (int i = 0; i < 3; i++) Assert.NotNull(child.StandardOutput.ReadLine());
                Assert.Equal("done", child.StandardOutput.ReadLine());

                var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(path));
                Assert.Equal(PreferenceFileProblem.InUse, e.Problem);
                Assert.Equal($"this save is in use by another Turncoat (pid {child.Id})", e.Reason);

                // The game in second place plays from memory, starting from what the save holds.
                using var second = PreferenceStoreLocator.Open(path);
                Assert.False(second.IsPersistent);
                Assert.Equal(PreferenceFileProblem.InUse, second.Problem);
                Assert.StartsWith($"This save is in use by another Turncoat (pid {child.Id})", Assert.Single(second.Warnings));
                Assert.Equal($"This save is in use by another Turncoat (pid {child.Id}). Progress this session is not kept.", second.Notice);
                Assert.NotEmpty(second.Store.Entries());
            }
            finally
            {
                child.Kill();
                await child.WaitForExitAsync();
            }
        }

        // SIGKILL left the lock file behind, but no lock: the next game has the save at once.
        Assert.True(File.Exists(path + ".lock"));
        using var next = PreferenceStoreLocator.Open(path);
        Assert.True(next.IsPersistent, string.Join(" ", next.Warnings));
        Assert.Empty(next.Warnings);
    }

    private static string Describe(Dictionary<string, string> state) =>
        string.Join("\n", state.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} {kv.Value}"));

    private static Process StartWriter(string path, params string[] more)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Turncoat.PrefsWriter.dll");
        Assert.True(File.Exists(writer), $"{writer} is missing");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(path);
        foreach (var a in more) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    /// <summary>The dotnet executable running these tests.</summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
