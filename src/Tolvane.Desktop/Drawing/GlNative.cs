using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Drawing;

/// <summary>
/// The plain libGL entry points the player calls where Raylib offers no wrapper, declared once. Later entry points
/// (framebuffer blits, pixel buffers) are looked up with <see cref="GetProcAddress"/> for the current context.
/// Main thread only (GL); a missing library throws DllNotFoundException at the first call.
/// </summary>
internal static unsafe class GlNative
{
    private const string Lib = "libGL.so.1";

    public const uint Rgba = 0x1908, UnsignedByte = 0x1401;
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, StencilBufferBit = 0x0400;
    public const uint Renderer = 0x1F01;

    [DllImport(Lib, EntryPoint = "glXGetProcAddressARB")]
    public static extern IntPtr GetProcAddress(string name);

    [DllImport(Lib, EntryPoint = "glClear")]
    public static extern void Clear(uint mask);

    [DllImport(Lib, EntryPoint = "glIsEnabled")]
    [return: MarshalAs(UnmanagedType.U1)]
    public static extern bool IsEnabled(uint capability);

    [DllImport(Lib, EntryPoint = "glFinish")]
    public static extern void Finish();

    [DllImport(Lib, EntryPoint = "glGetString")]
    public static extern IntPtr GetString(uint name);

    [DllImport(Lib, EntryPoint = "glGetIntegerv")]
    public static extern void GetIntegerv(uint name, int* value);

    [DllImport(Lib, EntryPoint = "glReadPixels")]
    public static extern void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);
}
