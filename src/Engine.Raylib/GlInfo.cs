using System.Runtime.InteropServices;
using Raylib_cs;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// The graphics driver the window got, for the log: a player's report of a black window or a slow game
/// starts with which renderer and which OpenGL version drew it. Asked of the system's OpenGL library for
/// the context raylib made current; when that cannot be asked, raylib's own idea of the version.
/// </summary>
static unsafe class GlInfo
{
    const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    public static string Describe()
    {
        string fallback = $"OpenGL ({Rlgl.GetVersion()})";
        try
        {
            string library = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var export))
                return fallback;
            var getString = (delegate* unmanaged<uint, byte*>)export;
            string? Ask(uint name) => getString(name) is var text && text != null ? Marshal.PtrToStringUTF8((nint)text) : null;
            var renderer = Ask(Renderer);
            var version = Ask(Version);
            return renderer == null || version == null ? fallback : $"{renderer} ({Ask(Vendor)}), OpenGL {version}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return fallback;
        }
    }
}
