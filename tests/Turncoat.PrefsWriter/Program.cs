using Turncoat.Engine.Prefs;

namespace Turncoat.PrefsWriter;

/// <summary>
/// Test helper: opens the store at the given path, prints "ready", then writes <see cref="WriteSequence"/>
/// without end (or COUNT writes), printing each write's line once the write has returned. The crash test
/// kills it with SIGKILL and checks that the file holds everything reported. With "hold" after COUNT it
/// prints "done" after its writes and keeps the save open, writing nothing more, until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length is < 1 or > 3 || (args.Length == 3 && args[2] != "hold"))
        {
            Console.Error.WriteLine("usage: Turncoat.PrefsWriter PATH [COUNT [hold]]");
            return 2;
        }
        long count = args.Length >= 2 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : long.MaxValue;
        bool hold = args.Length == 3;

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
        if (!hold) return 0;
        output.WriteLine("done");
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
