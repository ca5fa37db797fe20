using System.Runtime.InteropServices;

namespace Velmora.Backend;

/// <summary>What the OpenGL driver says it is, read once the window's context exists.</summary>
internal static partial class GpuInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The renderer string (for example "llvmpipe (LLVM 15.0.7, 256 bits)"), or empty when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WindowsGetString(GlRenderer) : OperatingSystem.IsMacOS() ? MacGetString(GlRenderer) : LinuxGetString(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringAnsi(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return "";
        }
    }

    /// <summary>Whether the renderer rasterises on the CPU (Mesa's llvmpipe, softpipe or swrast, Windows' GDI fallback).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr LinuxGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr WindowsGetString(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static partial IntPtr MacGetString(uint name);
}
