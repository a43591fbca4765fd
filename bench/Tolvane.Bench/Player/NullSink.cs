using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tolvane.Bench.Player;

/// <summary>
/// A private PulseAudio server with one null sink, started and stopped by the benchmark: the player's sound goes
/// through a real audio path (libvlc's PulseAudio output, its latency and clock) and ends in the sink, whose monitor
/// the benchmark records.
/// </summary>
public sealed class NullSink : IDisposable
{
    public const string SinkName = "tolvane_bench";

    private readonly Process process;
    private readonly string folder;

    private NullSink(Process process, string folder, string socket)
    {
        this.process = process;
        this.folder = folder;
        Server = "unix:" + socket;
    }

    /// <summary>The server address for PULSE_SERVER.</summary>
    public string Server { get; }
    public string Monitor => SinkName + ".monitor";

    /// <summary>Starts the server (installing Debian's pulseaudio when missing); null, with the reason printed, when it cannot.</summary>
    public static NullSink? Start(string workFolder)
    {
        if (!Tools.Ensure("pulseaudio", "pulseaudio")) return null;
        var folder = Path.Combine(workFolder, "pulse-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        // The socket has a folder of its own that every user may reach: a plain player run as another user plays into it too.
        var socketFolder = Path.Combine(folder, "socket");
        Directory.CreateDirectory(socketFolder);
        var socket = Path.Combine(socketFolder, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
                     $"--load=module-null-sink sink_name={SinkName} rate=48000 channels=2",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        // Its own runtime, state and configuration folders, so it meets no other server of this user.
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment["PULSE_STATE_PATH"] = folder;
        psi.Environment["HOME"] = folder;
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (p.HasExited) break;
            if (File.Exists(socket) && Recorder.CanConnect("unix:" + socket))
            {
                OpenToAll(folder, socketFolder, socket);
                return new NullSink(p, folder, socket);
            }
            Thread.Sleep(100);
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        lock (errors) Console.Error.WriteLine($"player bench: the PulseAudio server did not start:\n{errors}");
        p.Dispose();
        return null;
    }

    private static void OpenToAll(string folder, string socketFolder, string socket)
    {
        const UnixFileMode reach = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        const UnixFileMode talk = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        try
        {
            File.SetUnixFileMode(folder, reach);
            File.SetUnixFileMode(socketFolder, reach);
            File.SetUnixFileMode(socket, talk);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Records a PulseAudio source (the null sink's monitor) on its own thread through libpulse-simple, mono 16-bit at
/// 48 kHz, and maps every sample to the steady clock: each read's last sample was played by the sink at the read's
/// return less the latency the server reports.
/// </summary>
public sealed unsafe class Recorder : IDisposable
{
    public const int Rate = 48000;
    private const string Lib = "libpulse-simple.so.0";

    private readonly IntPtr stream;
    private readonly Thread thread;
    private readonly List<short> samples = new();
    private readonly List<double> clockOffsets = new();   // steady seconds of sample 0, one estimate per read
    private volatile bool stopping;

    private Recorder(IntPtr stream)
    {
        this.stream = stream;
        thread = new Thread(Read) { IsBackground = true, Name = "bench recorder" };
        thread.Start();
    }

    public static bool CanConnect(string server)
    {
        var s = Open(server, null, out _);
        if (s == IntPtr.Zero) return false;
        pa_simple_free(s);
        return true;
    }

    public static Recorder? Start(string server, string source)
    {
        var s = Open(server, source, out int error);
        if (s == IntPtr.Zero)
        {
            Console.Error.WriteLine($"player bench: cannot record {source} (PulseAudio error {error})");
            return null;
        }
        return new Recorder(s);
    }

    private static IntPtr Open(string server, string? source, out int error)
    {
        error = 0;
        try
        {
            var format = new SampleSpec { Format = 3 /* S16LE */, Rate = Rate, Channels = 1 };
            // Small fragments: the read returns every 5 ms, so its time stamps are fine-grained.
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, Prebuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = Rate / 200 * 2 };
            return pa_simple_new(server, "tolvane-bench", 2 /* record */, source, "monitor", ref format, IntPtr.Zero, ref attr, out error);
        }
        catch (DllNotFoundException) { error = -1; return IntPtr.Zero; }
    }

    private void Read()
    {
        var buffer = new short[Rate / 200];
        while (!stopping)
        {
            int err;
            fixed (short* b = buffer)
                if (pa_simple_read(stream, b, (UIntPtr)(buffer.Length * 2), out err) < 0) break;
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            ulong latency = pa_simple_get_latency(stream, out err);
            lock (samples)
            {
                samples.AddRange(buffer);
                clockOffsets.Add(now - latency / 1e6 - samples.Count / (double)Rate);
            }
        }
    }

    /// <summary>
    /// Steady-clock seconds at which each beep began: a sample louder than <paramref name="threshold"/> after at
    /// least <paramref name="quiet"/> seconds of quiet.
    /// </summary>
    public List<double> Onsets(short threshold = 4000, double quiet = 0.5)
    {
        short[] copy;
        double zero;
        lock (samples)
        {
            copy = samples.ToArray();
            if (clockOffsets.Count == 0) return new List<double>();
            // The first second is left out: the server hands over what it had buffered in a burst, with a latency
            // that does not describe it. Of the rest the median: a read's own delay makes its estimate late, an
            // error in the reported latency either way.
            var steady = clockOffsets.Skip(Rate / (Rate / 200)).OrderBy(x => x).ToList();
            if (steady.Count == 0) steady = clockOffsets.OrderBy(x => x).ToList();
            zero = steady[steady.Count / 2];
        }
        var onsets = new List<double>();
        long lastLoud = -(long)(quiet * Rate) - 1;
        for (long i = 0; i < copy.Length; i++)
        {
            if (Math.Abs((int)copy[i]) < threshold) continue;
            if (i - lastLoud > quiet * Rate) onsets.Add(zero + i / (double)Rate);
            lastLoud = i;
        }
        return onsets;
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(2000);
        pa_simple_free(stream);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec { public int Format; public uint Rate; public byte Channels; }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr { public uint MaxLength, TLength, Prebuf, MinReq, FragSize; }

    [DllImport(Lib)]
    private static extern IntPtr pa_simple_new(string? server, string name, int dir, string? dev, string streamName,
        ref SampleSpec format, IntPtr map, ref BufferAttr attr, out int error);

    [DllImport(Lib)]
    private static extern int pa_simple_read(IntPtr s, void* data, UIntPtr bytes, out int error);

    [DllImport(Lib)]
    private static extern ulong pa_simple_get_latency(IntPtr s, out int error);

    [DllImport(Lib)]
    private static extern void pa_simple_free(IntPtr s);
}
