using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Tolvane.Desktop.Video;
using Tolvane.Engine.Media;

namespace Tolvane.Bench;

/// <summary>
/// What every decoded video picture costs on its way to the GPU outside libvlc: the conversion of the decoder's
/// 4:2:0 planes to RGBA on libvlc's thread (at the picture's size, and a 1080p picture halved as for a surface
/// under 1080 pixels), the conversion of an RV32 picture, and the main thread's copy into the player's texture.
/// </summary>
[MemoryDiagnoser]
public unsafe class VideoFrameBenchmarks
{
    [Params(360, 1280)]
    public int Width;

    private int height, pitch;
    private byte* source;
    private byte[] rgba = Array.Empty<byte>();
    private byte[] planes = Array.Empty<byte>(), planes1080 = Array.Empty<byte>(), rgbaHalf1080 = Array.Empty<byte>();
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
        planes = new byte[Yuv420ToRgba.ByteCount(Width, height)];
        planes1080 = new byte[Yuv420ToRgba.ByteCount(1920, 1080)];
        new Random(1).NextBytes(planes);
        new Random(2).NextBytes(planes1080);
        rgbaHalf1080 = new byte[960 * 540 * 4];
    }

    [GlobalCleanup]
    public void Cleanup() => NativeMemory.AlignedFree(source);

    [Benchmark]
    public void ConvertPicture()
    {
        fixed (byte* d = rgba) VlcVideoStream.Rv32ToRgba(source, pitch, d, Width, height);
    }

    [Benchmark]
    public void ConvertPlanes() => Yuv420ToRgba.Convert(planes, Width, height, rgba, halve: false);

    [Benchmark]
    public void ConvertPlanes1080Halved() => Yuv420ToRgba.Convert(planes1080, 1920, 1080, rgbaHalf1080, halve: true);

    [Benchmark]
    public void HandOverToTexture() => texture.Write(rgba, Width, height);
}
