using System.Runtime.InteropServices;

namespace GolemRail.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not wrap: the name of the renderer, and hardware depth comparison on a depth
/// texture. raylib keeps the entry points its loader found to itself, so these come from the platform's own GL
/// library, which exports every GL 1.x entry point (libGL on Linux, opengl32 on Windows, the OpenGL framework on
/// macOS); they act on the context current on the calling thread, the window's. Every call is optional: where the
/// library or an entry point is missing, the caller keeps its plain path.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint Renderer = 0x1F01, Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D,
        CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static bool _loaded;
    private static delegate* unmanaged[Stdcall]<uint, byte*> _getString;
    private static delegate* unmanaged[Stdcall]<uint, uint, void> _bindTexture;
    private static delegate* unmanaged[Stdcall]<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged[Stdcall]<void> _flush;

    /// <summary>The GL renderer's name (GL_RENDERER), or null when it can't be read.</summary>
    public static string? RendererName()
    {
        if (!Load() || _getString == null) return null;
        byte* name = _getString(Renderer);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    /// <summary>True for the software rasterisers (Mesa's llvmpipe and softpipe, SwiftShader, Windows' fallback).</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Makes the depth texture <paramref name="textureId"/> compare on lookup (a shadow sampler's
    /// <c>texture(map, vec3(uv, depth))</c> gives the share of the four nearest texels at or behind the depth, blended
    /// bilinearly). False, and nothing changed, when the entry points are missing.
    /// </summary>
    public static bool EnableDepthCompare(uint textureId)
    {
        if (!Load() || _bindTexture == null || _texParameteri == null) return false;
        _bindTexture(Texture2D, textureId);
        _texParameteri(Texture2D, TextureCompareMode, (int)CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, (int)LessOrEqual);
        _bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>
    /// Hands the commands issued so far to the GL to carry out, without waiting for them (glFlush). A software
    /// rasteriser starts drawing them on its worker threads while this thread goes on issuing the rest of the frame.
    /// </summary>
    public static void Flush()
    {
        if (Load() && _flush != null) _flush();
    }

    private static bool Load()
    {
        if (_loaded) return _getString != null;
        _loaded = true;
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var library)) return false;
        _getString = (delegate* unmanaged[Stdcall]<uint, byte*>)Export(library, "glGetString");
        _bindTexture = (delegate* unmanaged[Stdcall]<uint, uint, void>)Export(library, "glBindTexture");
        _texParameteri = (delegate* unmanaged[Stdcall]<uint, uint, int, void>)Export(library, "glTexParameteri");
        _flush = (delegate* unmanaged[Stdcall]<void>)Export(library, "glFlush");
        return _getString != null;
    }

    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var f) ? f : 0;
}
