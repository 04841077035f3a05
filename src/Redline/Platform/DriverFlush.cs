using System.Runtime.InteropServices;
using Redline.Engine;

namespace Redline.Platform;

/// <summary>
/// Hands the draws submitted so far to the graphics driver without waiting for them (glFlush, which the window
/// library does not wrap). A software rasteriser records draws on the calling thread and shades them on its worker
/// threads only once they are handed over, so a flush part way through the frame lets the workers shade the first
/// draws while the game thread goes on with the rest. Found in the platform's GL library (the one the window library
/// draws through); where it cannot be found, <see cref="Flush"/> does nothing and draws go over at the swap, as they
/// would anyway.
/// </summary>
internal static unsafe class DriverFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Flush()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
                return (delegate* unmanaged<void>)address;
        Log.Info("The GL library's glFlush was not found: each frame's draws go to the driver at the swap only.");
        return null;
    }
}
