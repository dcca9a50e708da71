using Turncoat.Engine.Prefs;

namespace Turncoat.PrefsWriter;

/// <summary>
/// Test helper: opens the store at the given path, prints "ready", then writes <see cref="WriteSequence"/>
/// without end (or COUNT writes), printing each write's line once the write has returned. The crash test
/// kills it with SIGKILL and checks that the file holds everything reported.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2)
        {
            Console.Error.WriteLine("usage: Turncoat.PrefsWriter PATH [COUNT]");
            return 2;
        }
        long count = args.Length == 2 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : long.MaxValue;

        using var store = SqlitePreferenceStore.Open(args[0]);
        store.WriteFailed += message => Console.Error.WriteLine(message);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true, NewLine = "\n" };
        output.WriteLine("ready");
        for (long i = 0; i < count; i++)
        {
            var e = WriteSequence.At(i);
            if (e.Kind == PreferenceKind.Int) store.SetInt(e.Key, e.IntValue);
            else store.SetFloat(e.Key, e.FloatValue);
            if (store.HasUnsavedChanges) return 1;
            output.WriteLine(WriteSequence.Report(i, e));
        }
        return 0;
    }
}
