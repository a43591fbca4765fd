// Drives the settings store from a separate process so tests can kill it or send it signals.
//   save-loop DIR   saves numbered rounds forever; prints each round number once its save has returned
//   hold DIR        sets keys without saving, hooks the shutdown saver, prints "ready" and waits to be signalled
//   exit DIR        sets keys without saving, hooks the shutdown saver and returns from Main
using Tolvane.Engine;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tolvane.StoreStress save-loop|hold|exit DATA_DIR");
    return 2;
}

Log.AddSink(new ConsoleLogSink());
var store = new SqliteSettingsStore(args[1]);
var stdout = Console.Out;

switch (args[0])
{
    case "save-loop":
        // Each round writes one number under "seq", "a", "b", "c" and the rotating key "k<n % 8>", in one save.
        for (int n = store.GetInt("seq") + 1; ; n++)
        {
            store.SetInt("a", n);
            store.SetInt("b", n);
            store.SetInt("c", n);
            store.SetInt($"k{n % 8}", n);
            store.SetInt("seq", n);
            store.Save();
            stdout.Write($"{n}\n");
            stdout.Flush();
        }

    case "hold":
    {
        using var saver = new ShutdownSaver(store);
        SetUnsaved(store);
        stdout.Write("ready\n");
        stdout.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    case "exit":
    {
        // The saver stays hooked on purpose: the process-exit event must save.
        var saver = new ShutdownSaver(store);
        SetUnsaved(store);
        GC.KeepAlive(saver);
        return 0;
    }

    default:
        Console.Error.WriteLine($"unknown mode {args[0]}");
        return 2;
}

static void SetUnsaved(SqliteSettingsStore store)
{
    store.SetInt("Drunel", 1);
    store.SetInt("CameraDeniedAmount", 3);
    store.SetInt("seq", store.GetInt("seq") + 1);
}
