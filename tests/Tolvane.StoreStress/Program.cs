using Tolvane.Settings.Sqlite;
// Drives the settings store, the log and the media unpacking from a separate process so tests can kill it, send it
// signals or run it on a file system of their own making.
//   save-loop DIR   saves numbered rounds forever; prints each round number once its save has returned
//   hold DIR        sets keys without saving, hooks the shutdown saver, prints "ready" and waits to be signalled
//   exit DIR        sets keys without saving, hooks the shutdown saver and returns from Main
//   set DIR KEY     waits for a line on stdin, opens the store, stores KEY = 1, saves, prints how it went
//   show DIR        opens the store and prints "persistent=..." and every stored key=value
//   log FILE        logs to FILE (and the console) and ends, closing the log
//   unpack ARCHIVE ENTRY FOLDER DEST   unpacks one entry, prints "written N", "unchanged" or "error KIND message"
using Tolvane.Engine;
using Tolvane.Engine.Content;
using Tolvane.Engine.Logging;
using Tolvane.Engine.Settings;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Tolvane.StoreStress save-loop|hold|exit|set|show|log|unpack ARGS...");
    return 2;
}

// The stores' own messages go to the console (they are given no log of their own).
switch (args[0])
{
    case "log":
    {
        var log = new Log(new ConsoleLogSink());
        log.AddSink(new FileLogSink(args[1], reportTo: log));
        for (int i = 0; i < 200; i++) log.Info($"line {i} of a log that fills the disk " + new string('x', 100));
        log.ClearSinks();
        Console.Out.Write("done\n");
        return 0;
    }
    case "unpack" when args.Length == 5:
    {
        Console.Out.Write("unpacking\n");
        Console.Out.Flush();
        var result = EntryUnpacker.Unpack(args[1], args[2], args[3], args[4]);
        Console.Out.Write(result.Ok ? (result.Unchanged ? "unchanged\n" : $"written {result.Bytes}\n") : $"error {result.Failure} {result.Error}\n");
        // What the destination's folder holds afterwards (it may be a file system that ends with this process).
        var names = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(args[4]))!).Select(Path.GetFileName).Order();
        Console.Out.Write($"files {string.Join(",", names)}\n");
        return result.Ok ? 0 : 1;
    }
    case "set" when args.Length == 3:
    {
        Console.In.ReadLine();
        using var s = new SqliteSettingsStore(args[1]);
        s.SetInt(args[2], 1);
        s.Save();
        Console.Out.Write($"persistent={s.IsPersistent} saved={s.SaveCount}\n");
        return 0;
    }
    case "show":
    {
        using var s = new SqliteSettingsStore(args[1]);
        Console.Out.Write($"persistent={s.IsPersistent}\n");
        foreach (var key in new[] { "Torvel", "Drunel", "Casmer", "CameraDeniedAmount" }) Console.Out.Write($"{key}={s.GetInt(key)}\n");
        s.SetInt("Casmer", 1);
        s.Save();
        Console.Out.Write($"after-save persistent={s.IsPersistent} unsaved={s.HasUnsavedChanges}\n");
        return 0;
    }
}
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
        // A shell without job control starts its background commands with SIGINT ignored, and a child keeps what it
        // was given: the signal tests must reach this process however the test run itself was started.
        if (OperatingSystem.IsLinux()) signal(2, IntPtr.Zero);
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

// SIG_DFL is 0.
[System.Runtime.InteropServices.DllImport("libc")]
static extern IntPtr signal(int signum, IntPtr handler);
