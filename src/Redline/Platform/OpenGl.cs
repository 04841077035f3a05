using System.Runtime.InteropServices;

namespace Redline.Platform;

/// <summary>
/// The few OpenGL 1.1 calls raylib does not pass on (texture formats and comparison modes), straight from the
/// system's OpenGL library; they act on the context raylib made current.
/// </summary>
internal static unsafe class OpenGl
{
    public const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403,
        MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601,
        CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static readonly nint Library = NativeLibrary.Load(
        OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1");

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)NativeLibrary.GetExport(Library, "glTexImage2D");

    private static readonly delegate* unmanaged<int, int, int, void> texParameteri =
        (delegate* unmanaged<int, int, int, void>)NativeLibrary.GetExport(Library, "glTexParameteri");

    public static void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels) =>
        texImage2D(target, level, internalFormat, width, height, border, format, type, pixels);

    public static void TexParameter(int target, int name, int value) => texParameteri(target, name, value);
}
