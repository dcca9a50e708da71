using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Turncoat.Desktop.Tests.Sound;

/// <summary>
/// A null sink of the test's own on the running PulseAudio server (the one .ci/run starts), made this
/// process's default device, and a recording of its monitor through parec. Samples arrive as 32-bit float
/// stereo; each chunk is stamped on the test's clock as it comes, which bounds when every sample sounded.
/// Tests skip, saying why, where there is no server, no pactl or no parec.
/// </summary>
internal sealed class PulseRecorder : IDisposable
{
    /// <summary>The null sink's own rate: recorded without resampling, so no peak is made between samples.</summary>
    public const int Rate = 44100;

    private readonly string _module;
    private readonly Process _parec;
    private readonly Stopwatch _clock;
    private readonly List<float> _samples = [];
    private readonly Thread _reader;
    private double _offset = double.MaxValue;

    public string Sink { get; }

    private PulseRecorder(string sink, string module, Process parec, Stopwatch clock)
    {
        Sink = sink;
        _module = module;
        _parec = parec;
        _clock = clock;
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    /// <summary>
    /// Makes a sink named after this process, sends this process's sound to it (PULSE_SINK, set in the native
    /// environment so that the sound library sees it) and starts recording it.
    /// </summary>
    public static PulseRecorder Start(Stopwatch clock)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The sound recording needs PulseAudio on Linux.");
        Skip.IfNot(GameProcess.OnPath("pactl") && GameProcess.OnPath("parec"), "No pactl or parec: install Debian's pulseaudio-utils (as .ci/run does) to record the game's sound.");
        var (ok, _) = Run("pactl", "info");
        Skip.IfNot(ok, "No PulseAudio server answers: .ci/run starts one with a null sink to record the game's sound.");
        string sink = $"turncoat_test_{Environment.ProcessId}_{Environment.TickCount64 % 100000}";
        var (loaded, module) = Run("pactl", "load-module", "module-null-sink", $"sink_name={sink}", $"rate={Rate}");
        if (!loaded) throw new InvalidOperationException($"pactl could not make the sink {sink}: {module}");
        if (setenv("PULSE_SINK", sink, 1) != 0) throw new InvalidOperationException("Cannot set PULSE_SINK.");
        var psi = new ProcessStartInfo("parec")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-d", sink + ".monitor", "--raw", "--format=float32le", "--channels=2", $"--rate={Rate}", "--latency-msec=5" })
            psi.ArgumentList.Add(a);
        var parec = Process.Start(psi)!;
        _ = parec.StandardError.ReadToEndAsync();
        var recorder = new PulseRecorder(sink, module.Trim(), parec, clock);
        // The first samples say the recording runs.
        var wait = Stopwatch.StartNew();
        while (recorder.Frames == 0 && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        if (recorder.Frames == 0) throw new InvalidOperationException("parec recorded nothing in 10 s.");
        return recorder;
    }

    /// <summary>Stereo frames recorded so far.</summary>
    public int Frames
    {
        get
        {
            lock (_samples) return _samples.Count / 2;
        }
    }

    /// <summary>
    /// The latest moment (seconds on the test's clock) at which frame <paramref name="frame"/> can have
    /// sounded: a chunk read at time t that ends at frame n was captured no later than t - (n - i) / rate.
    /// </summary>
    public double TimeOf(int frame)
    {
        lock (_samples) return _offset + frame / (double)Rate;
    }

    /// <summary>The first frame recorded at or after a moment of the test's clock.</summary>
    public int FrameAt(double seconds)
    {
        lock (_samples) return Math.Max(0, (int)Math.Ceiling((seconds - _offset) * Rate));
    }

    /// <summary>A copy of frames [from, to) as (left, right) sample arrays.</summary>
    public (float[] Left, float[] Right) Take(int from, int to)
    {
        lock (_samples)
        {
            to = Math.Min(to, _samples.Count / 2);
            from = Math.Clamp(from, 0, to);
            var l = new float[to - from];
            var r = new float[to - from];
            for (int i = from; i < to; i++)
            {
                l[i - from] = _samples[2 * i];
                r[i - from] = _samples[2 * i + 1];
            }
            return (l, r);
        }
    }

    /// <summary>Writes what was recorded as a 16-bit stereo WAV (to look at a failure).</summary>
    public void SaveWav(string path)
    {
        float[] all;
        lock (_samples) all = [.. _samples];
        using var w = new BinaryWriter(File.Create(path));
        int bytes = all.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(bytes);
        foreach (var x in all) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f));
    }

    private void Read()
    {
        var stream = _parec.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        var carry = new List<byte>();
        int n;
        try
        {
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                double now = _clock.Elapsed.TotalSeconds;
                carry.AddRange(buffer.AsSpan(0, n));
                int whole = carry.Count / 8 * 8;
                var floats = MemoryMarshal.Cast<byte, float>(carry.ToArray().AsSpan(0, whole));
                lock (_samples)
                {
                    foreach (var f in floats) _samples.Add(f);
                    _offset = Math.Min(_offset, now - _samples.Count / 2 / (double)Rate);
                }
                carry.RemoveRange(0, whole);
            }
        }
        catch (IOException)
        {
            // parec was stopped.
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _parec.Dispose();
        _reader.Join(2000);
        Run("pactl", "unload-module", _module);
    }

    private static (bool Ok, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            return (false, "timed out");
        }
        return (p.ExitCode == 0, o.Result + e.Result);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
