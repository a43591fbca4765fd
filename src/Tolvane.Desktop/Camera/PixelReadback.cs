using OpenCvSharp;
using Tolvane.Desktop.Drawing;

namespace Tolvane.Desktop.Camera;

/// <summary>
/// Reads a render texture back to memory without waiting for the GPU: <see cref="Start"/> asks for the pixels
/// into a pixel buffer object right after the picture was drawn, and <see cref="Finish"/> takes them a frame later,
/// when the copy is done. Where the GL has no pixel buffers the read happens in <see cref="Finish"/> instead,
/// from the same framebuffer. Main thread only (GL). Rows come bottom-up, as GL keeps them.
/// </summary>
public sealed unsafe class PixelReadback : IDisposable
{
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, ReadOnly = 0x88B8;
    private const uint ReadFramebuffer = 0x8CA8, Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly uint[] buffers = new uint[2];
    private readonly long[] sizes = new long[2];
    private int next;
    private (int Buffer, uint Framebuffer, int Width, int Height)? pending;

    /// <summary>Whether reads go through pixel buffer objects (else they wait for the GPU).</summary>
    public bool Asynchronous => Gl.HasBuffers && !AtOnce;

    /// <summary>Read each picture back at once instead of a frame later through pixel buffers (--sync-readback).</summary>
    public bool AtOnce { get; init; }
    /// <summary>Why pictures are read back at once for want of pixel buffers; null when they are there (or not wanted).</summary>
    public string? Problem => Gl.Problem;

    /// <summary>A read has been started and not yet finished.</summary>
    public bool Pending => pending != null;

    /// <summary>Starts reading the whole of framebuffer <paramref name="framebuffer"/> (its colour, RGBA).</summary>
    public void Start(uint framebuffer, int width, int height)
    {
        if (!Asynchronous) { pending = (-1, framebuffer, width, height); return; }
        int i = next;
        next = (next + 1) % buffers.Length;
        long size = (long)width * height * 4;
        if (buffers[i] == 0) { uint b; Gl.GenBuffers(1, &b); buffers[i] = b; }
        Gl.BindBuffer(PixelPackBuffer, buffers[i]);
        if (sizes[i] != size) { Gl.BufferData(PixelPackBuffer, (nint)size, null, StreamRead); sizes[i] = size; }
        Gl.BindFramebuffer(ReadFramebuffer, framebuffer);
        GlNative.ReadPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        Gl.BindFramebuffer(ReadFramebuffer, 0);
        Gl.BindBuffer(PixelPackBuffer, 0);
        pending = (i, framebuffer, width, height);
    }

    /// <summary>The pixels of the read started last (RGBA, bottom row first), or null when none is pending.</summary>
    public Mat? Finish()
    {
        if (pending is not { } p) return null;
        pending = null;
        var mat = new Mat(p.Height, p.Width, MatType.CV_8UC4);
        if (p.Buffer < 0)
        {
            Gl.BindFramebuffer(ReadFramebuffer, p.Framebuffer);
            GlNative.ReadPixels(0, 0, p.Width, p.Height, Rgba, UnsignedByte, (void*)mat.Data);
            Gl.BindFramebuffer(ReadFramebuffer, 0);
            return mat;
        }
        Gl.BindBuffer(PixelPackBuffer, buffers[p.Buffer]);
        var data = Gl.MapBuffer(PixelPackBuffer, ReadOnly);
        if (data != null) Buffer.MemoryCopy(data, (void*)mat.Data, (long)p.Width * p.Height * 4, (long)p.Width * p.Height * 4);
        Gl.UnmapBuffer(PixelPackBuffer);
        Gl.BindBuffer(PixelPackBuffer, 0);
        if (data == null) { mat.Dispose(); return null; }
        return mat;
    }

    public void Dispose()
    {
        pending = null;
        for (int i = 0; i < buffers.Length; i++)
        {
            if (buffers[i] == 0) continue;
            uint b = buffers[i];
            Gl.DeleteBuffers(1, &b);
            buffers[i] = 0;
            sizes[i] = 0;
        }
    }

    // The pixel-buffer entry points Raylib does not offer, looked up for the current context.
    private static class Gl
    {
        public static readonly delegate* unmanaged<int, uint*, void> GenBuffers;
        public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public static readonly delegate* unmanaged<uint, uint, void> BindBuffer;
        public static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public static readonly delegate* unmanaged<uint, uint, void*> MapBuffer;
        public static readonly delegate* unmanaged<uint, byte> UnmapBuffer;
        private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer;
        public static readonly bool HasBuffers;
        /// <summary>Why the pixel buffers cannot be had, when they cannot.</summary>
        public static readonly string? Problem;

        public static void BindFramebuffer(uint target, uint framebuffer)
        {
            if (bindFramebuffer != null) bindFramebuffer(target, framebuffer);
        }

        static Gl()
        {
            try
            {
                GenBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.GetProcAddress("glGenBuffers");
                DeleteBuffers = (delegate* unmanaged<int, uint*, void>)GlNative.GetProcAddress("glDeleteBuffers");
                BindBuffer = (delegate* unmanaged<uint, uint, void>)GlNative.GetProcAddress("glBindBuffer");
                BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)GlNative.GetProcAddress("glBufferData");
                MapBuffer = (delegate* unmanaged<uint, uint, void*>)GlNative.GetProcAddress("glMapBuffer");
                UnmapBuffer = (delegate* unmanaged<uint, byte>)GlNative.GetProcAddress("glUnmapBuffer");
                bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlNative.GetProcAddress("glBindFramebuffer");
                HasBuffers = GenBuffers != null && DeleteBuffers != null && BindBuffer != null && BufferData != null
                             && MapBuffer != null && UnmapBuffer != null && bindFramebuffer != null;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                Problem = ex.Message;
                HasBuffers = false;
            }
        }
    }

}
