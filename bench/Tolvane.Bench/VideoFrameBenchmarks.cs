using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Media;

namespace Tolvane.Bench;

/// <summary>
/// What every decoded video picture costs on its way to the GPU outside libvlc: the conversion of libvlc's RV32
/// picture to RGBA (on libvlc's thread) and the main thread's copy into the player's texture.
/// </summary>
[MemoryDiagnoser]
public unsafe class VideoFrameBenchmarks
{
    [Params(360, 1280)]
    public int Width;

    private int height, pitch;
    private byte* source;
    private byte[] rgba = Array.Empty<byte>();
    private readonly Texture texture = new(0, 0, "video");

    [GlobalSetup]
    public void Setup()
    {
        height = Width == 360 ? 480 : 720;
        pitch = (Width * 4 + 31) & ~31;
        source = (byte*)NativeMemory.AlignedAlloc((nuint)(pitch * height), 32);
        for (int i = 0; i < pitch * height; i++) source[i] = (byte)(i * 31);
        rgba = new byte[Width * height * 4];
        texture.Write(rgba, Width, height);
    }

    [GlobalCleanup]
    public void Cleanup() => NativeMemory.AlignedFree(source);

    [Benchmark]
    public void ConvertPicture()
    {
        fixed (byte* d = rgba) VlcVideoStream.Rv32ToRgba(source, pitch, d, Width, height);
    }

    [Benchmark]
    public void HandOverToTexture() => texture.Write(rgba, Width, height);
}
