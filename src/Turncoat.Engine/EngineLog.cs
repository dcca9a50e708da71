namespace Turncoat.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: messages go to the sinks (the console on the desktop) and are kept for tests.</summary>
public sealed class EngineLog
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];
    private const int MaxKept = 2000;

    /// <summary>Where messages go besides the kept list. The desktop host writes them to the console.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>
    /// Raised for an exception that a part of the engine caught, logged and went on past (a behaviour's tick,
    /// a routine, a listener): where it happened and the exception itself. It comes just before the error
    /// line that <see cref="Written"/> then carries for it.
    /// </summary>
    public event Action<string, Exception>? ExceptionLogged;

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(string where, Exception e)
    {
        ExceptionLogged?.Invoke(where, e);
        Write(LogLevel.Error, $"{where}: {e}");
    }

    public bool Contains(LogLevel level, string text)
    {
        foreach (var (l, m) in _entries)
            if (l == level && m.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => _entries.Clear();

    private void Write(LogLevel level, string message)
    {
        if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 2);
        _entries.Add((level, message));
        Written?.Invoke(level, message);
    }
}
