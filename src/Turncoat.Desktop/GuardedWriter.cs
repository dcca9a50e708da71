using System.Text;

namespace Turncoat.Desktop;

/// <summary>
/// A writer for output the game can do without (the help, the trace, reports, log lines): the first write
/// that fails (a full disk, a closed stream) is swallowed, said once through <see cref="Failed"/>, and every
/// later write is dropped, so a stream nobody can write to never stops the game or its save.
/// </summary>
internal sealed class GuardedWriter : TextWriter
{
    private readonly TextWriter _inner;
    private int _broken;

    public GuardedWriter(TextWriter inner) => _inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Raised once, with the reason, when the first write fails.</summary>
    public event Action<string>? Failed;

    /// <summary>True once a write has failed; nothing more is written.</summary>
    public bool IsBroken => Volatile.Read(ref _broken) != 0;

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    /// <summary>The writer itself when it is already guarded, else a guard around it.</summary>
    public static GuardedWriter Around(TextWriter inner) => inner as GuardedWriter ?? new GuardedWriter(inner);

    public override void Write(char value) => Try(value, static (w, v) => w.Write(v));

    public override void Write(string? value) => Try(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) => Try((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

    public override void Write(ReadOnlySpan<char> buffer) => Try(buffer.ToString(), static (w, v) => w.Write(v));

    public override void WriteLine() => Try(0, static (w, _) => w.WriteLine());

    public override void WriteLine(string? value) => Try(value, static (w, v) => w.WriteLine(v));

    public override void WriteLine(ReadOnlySpan<char> buffer) => Try(buffer.ToString(), static (w, v) => w.WriteLine(v));

    public override void Flush() => Try(0, static (w, _) => w.Flush());

    private void Try<T>(T value, Action<TextWriter, T> write)
    {
        if (IsBroken) return;
        try
        {
            write(_inner, value);
        }
        // A closed descriptor (EBADF) comes as UnauthorizedAccessException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            if (Interlocked.Exchange(ref _broken, 1) == 0) Failed?.Invoke(e.Message);
        }
    }
}
