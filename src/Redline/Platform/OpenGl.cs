using System.Runtime.InteropServices;
using Redline.Engine;

namespace Redline.Platform;

/// <summary>
/// The few OpenGL calls raylib does not pass on (texture formats and comparison modes, and glFlush), straight from the
/// system's OpenGL library, the one the window library draws through; they act on the context raylib made current.
/// </summary>
internal static unsafe class OpenGl
{
    public const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403,
        MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static readonly nint Library = Find();

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Export("glTexImage2D");

    private static readonly delegate* unmanaged<int, int, int, void> texParameteri =
        (delegate* unmanaged<int, int, int, void>)Export("glTexParameteri");

    private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Export("glFlush");

    public static void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels)
    {
        if (texImage2D == null) throw Missing("glTexImage2D");
        texImage2D(target, level, internalFormat, width, height, border, format, type, pixels);
    }

    public static void TexParameter(int target, int name, int value)
    {
        if (texParameteri == null) throw Missing("glTexParameteri");
        texParameteri(target, name, value);
    }

    /// <summary>
    /// Hands the draws submitted so far to the driver without waiting for them. A software rasteriser records draws on
    /// the calling thread and shades them on its worker threads only once they are handed over, so a flush part way
    /// through the frame lets the workers shade the first draws while the game thread goes on with the rest. Where the
    /// library has no glFlush it does nothing, and draws go over at the swap, as they would anyway.
    /// </summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    private static nint Find()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in libraries)
            if (NativeLibrary.TryLoad(name, out var library)) return library;
        return 0;
    }

    /// <summary>The call's address in the library, or 0 (logged once) where it is not there.</summary>
    private static nint Export(string name)
    {
        if (Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address)) return address;
        Log.Info($"The system's OpenGL library has no {name}; without it {(name == "glFlush" ? "each frame's draws go to the driver at the swap only" : "the sun's shadows cannot be made")}.");
        return 0;
    }

    private static DllNotFoundException Missing(string name) => new($"the system's OpenGL library (with {name}) was not found");
}
