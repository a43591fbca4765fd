using Tolvane.Desktop.Hosting;

namespace Tolvane.Desktop.Tests;

public class StartupPagesTests
{
    // One mapping of a /proc/PID/smaps listing with the fields the release looks at.
    private static IEnumerable<string> Mapping(string range, string perms, string path, int rss, int anonymous = 0, int swap = 0, int locked = 0,
                                               int referenced = 0)
    {
        yield return $"{range} {perms} 00000000 08:01 1234                       {path}";
        yield return "Size:                 64 kB";
        yield return $"Rss:                {rss} kB";
        yield return $"Referenced:         {referenced} kB";
        yield return "Pss:                 10 kB";
        yield return $"Anonymous:          {anonymous} kB";
        yield return "AnonHugePages:        0 kB";
        yield return $"Swap:               {swap} kB";
        yield return "SwapPss:              0 kB";
        yield return $"Locked:             {locked} kB";
        yield return "VmFlags: rd ex mr mw me sd";
    }

    [Fact]
    public void Only_clean_read_only_library_pages_are_let_go()
    {
        var smaps = new List<string>();
        // Let go: code and read-only data of shared libraries, exactly their files' content.
        smaps.AddRange(Mapping("7f0000000000-7f0000010000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 60));
        smaps.AddRange(Mapping("7f0000010000-7f0000020000", "r--p", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 40));
        smaps.AddRange(Mapping("7f0000020000-7f0000030000", "r-xp", "/opt/tolvane/libOpenCvSharpExtern.so", 30));
        // …and of the runtime's assemblies: their code, and their metadata mapped shared and read-only.
        smaps.AddRange(Mapping("7f0000100000-7f0000110000", "r-xp", "/usr/share/dotnet/shared/System.Private.CoreLib.dll", 20));
        smaps.AddRange(Mapping("7f0000110000-7f0000120000", "r--s", "/usr/share/dotnet/shared/System.Private.CoreLib.dll", 10));
        // Kept: pages of its own (relocated, written or swapped), writable, shared, not a library, gone, locked,
        // nothing resident.
        smaps.AddRange(Mapping("7f0000030000-7f0000040000", "r--p", "/usr/lib/x86_64-linux-gnu/libc.so.6", 20, anonymous: 4));
        smaps.AddRange(Mapping("7f0000040000-7f0000050000", "r-xp", "/usr/lib/x86_64-linux-gnu/libm.so.6", 20, swap: 4));
        smaps.AddRange(Mapping("7f0000050000-7f0000060000", "rw-p", "/usr/lib/x86_64-linux-gnu/libc.so.6", 20));
        smaps.AddRange(Mapping("7f0000060000-7f0000070000", "r-xs", "/memfd:doublemapper (deleted)", 20));
        smaps.AddRange(Mapping("7f0000070000-7f0000080000", "rw-p", "/usr/share/dotnet/shared/System.Private.CoreLib.dll", 20));
        smaps.AddRange(Mapping("7f0000120000-7f0000130000", "r--s", "/usr/lib/x86_64-linux-gnu/libshared.so", 20));
        smaps.AddRange(Mapping("7f0000130000-7f0000140000", "r-xp", "/home/someone/data.bin", 20));
        smaps.AddRange(Mapping("7f0000080000-7f0000090000", "r-xp", "/usr/lib/x86_64-linux-gnu/libold.so.1 (deleted)", 20));
        smaps.AddRange(Mapping("7f0000090000-7f00000a0000", "r-xp", "/usr/lib/x86_64-linux-gnu/libpinned.so", 20, locked: 20));
        smaps.AddRange(Mapping("7f00000a0000-7f00000b0000", "r-xp", "/usr/lib/x86_64-linux-gnu/libidle.so", 0));
        smaps.AddRange(Mapping("7f00000b0000-7f00000c0000", "r-xp", "", 20));
        smaps.AddRange(Mapping("7ffd00000000-7ffd00010000", "rw-p", "[stack]", 20, anonymous: 20));
        // A listing cut off after a mapping's first fields: what it does not say about itself keeps it.
        smaps.Add("7f00000c0000-7f00000d0000 r-xp 00000000 08:01 99 /usr/lib/libcut.so.2");
        smaps.Add("Rss:                 20 kB");

        var unmapped = new List<(long Start, long Length)>();
        long kb = StartupPages.Release(smaps, (start, length) => { unmapped.Add(((long)start, (long)(ulong)length)); return true; });

        Assert.Equal(new[] { (0x7f0000000000L, 0x10000L), (0x7f0000010000L, 0x10000L), (0x7f0000020000L, 0x10000L),
                             (0x7f0000100000L, 0x10000L), (0x7f0000110000L, 0x10000L) }, unmapped);
        Assert.Equal(160, kb);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(20, true)]     // one page in four, or fewer, used lately: idle enough
    [InlineData(21, false)]
    [InlineData(80, false)]
    public void While_a_story_plays_only_idle_libraries_go(int referencedKb, bool goes)
    {
        var smaps = Mapping("7f0000000000-7f0000010000", "r-xp", "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", 80, referenced: referencedKb).ToList();
        int calls = 0;
        var outcome = StartupPages.Release(smaps, (_, _) => { calls++; return true; }, idleOnly: true, out long busy);
        Assert.Equal(goes ? 1 : 0, calls);
        Assert.Equal(goes ? 80 : 0, outcome.ReleasedKb);
        // What stays for being in use is told apart, for the watch of pages coming back and the log.
        Assert.Equal(goes ? 0 : 80, busy);
        Assert.Equal(goes ? null : "/usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", outcome.Busiest);
        // Outside a story the use does not matter.
        Assert.Equal(80, StartupPages.Release(smaps, (_, _) => true));
    }

    [Theory]
    // the busiest library kept: resident MB, MB of it used lately; whether it counts as at work (a second look soon)
    [InlineData(23, 23, true)]      // the GL driver's compiler compiling
    [InlineData(23, 17.25, true)]   // three pages in four
    [InlineData(23, 17, false)]
    [InlineData(7, 7, false)]       // too small to be worth a second look
    public void A_large_library_nearly_all_used_lately_is_at_work(double mb, double usedMb, bool atWork)
    {
        var outcome = new StartupPages.Outcome(0, (long)(mb * 1024), "/usr/lib/libLLVM-15.so.1", (long)(mb * 1024), (long)(usedMb * 1024));
        Assert.Equal(atWork, StartupPages.AtWork(outcome));
        Assert.False(StartupPages.AtWork(outcome with { Busiest = null, BusiestKb = 0, BusiestUsedKb = 0 }));
    }

    [Fact]
    public void A_mapping_the_system_refuses_is_not_counted()
    {
        var smaps = Mapping("7f0000000000-7f0000010000", "r-xp", "/usr/lib/libx.so", 60).ToList();
        Assert.Equal(0, StartupPages.Release(smaps, (_, _) => false));
    }

    [Fact]
    public void This_process_lets_go_of_library_pages_and_goes_on_running_them()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The test host's own libraries: after they are let go, the code in them still runs (its pages come back).
        long kb = StartupPages.Release(File.ReadLines("/proc/self/smaps"), (start, length) => Madvise(start, length));
        Assert.True(kb > 0, "no library page of the test host was let go");
        var list = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal("999", list[^1]);
        Assert.True(File.Exists("/proc/self/smaps"));
    }

    // A library's data relocated by the loader is a private file mapping's page written by this process: it must never
    // be let go, even when the mapping looked clean a moment before. Untouched pages of the same file may go.
    [Fact]
    public unsafe void A_range_holding_a_page_this_process_wrote_is_not_let_go()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(Path.GetTempPath(), "tolvane-pagemap-" + Guid.NewGuid().ToString("N")[..8]);
        int page = Environment.SystemPageSize;
        File.WriteAllBytes(path, new byte[page * 4]);
        try
        {
            using var file = System.IO.MemoryMappedFiles.MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.CopyOnWrite);
            using var view = file.CreateViewAccessor(0, page * 4, System.IO.MemoryMappedFiles.MemoryMappedFileAccess.CopyOnWrite);
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            try
            {
                var start = (IntPtr)(at + view.PointerOffset);
                int sum = 0;
                for (int i = 0; i < 4; i++) sum += ((byte*)start)[i * page];   // every page resident, still the file's
                using var pagemap = File.OpenHandle("/proc/self/pagemap", FileMode.Open, FileAccess.Read);
                Assert.True(StartupPages.OnlyFilePages(pagemap, start, (UIntPtr)(uint)(page * 4)), "pages only read are the file's");
                ((byte*)start)[2 * page] = (byte)(sum + 1);                   // the third page becomes this process's own
                Assert.False(StartupPages.OnlyFilePages(pagemap, start, (UIntPtr)(uint)(page * 4)), "a written page is found");
                Assert.True(StartupPages.OnlyFilePages(pagemap, start, (UIntPtr)(uint)(page * 2)), "the pages before it may still go");
            }
            finally { view.SafeMemoryMappedViewHandle.ReleasePointer(); }
        }
        finally { File.Delete(path); }
    }

    private static bool Madvise(IntPtr start, UIntPtr length) => madvise(start, length, 4) == 0;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int madvise(IntPtr addr, UIntPtr length, int advice);
}
