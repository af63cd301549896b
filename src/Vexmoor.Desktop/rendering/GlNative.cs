using System.Runtime.InteropServices;

namespace Vexmoor.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not wrap and the shadow maps need: depth comparison on a texture, a framebuffer
/// with no colour, and a slope-scaled depth offset; and waiting for the GPU, for the frame profile. Looked up in the system's OpenGL library (the one raylib draws
/// through); where that fails, shadows stay off.
/// </summary>
internal static unsafe class GlNative
{
    public const uint Texture2D = 0x0DE1, TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
    public const uint None = 0, PolygonOffsetFill = 0x8037;

    private static readonly delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static readonly delegate* unmanaged<uint, void> drawBuffer, readBuffer, enable, disable;
    private static readonly delegate* unmanaged<float, float, void> polygonOffset;
    private static readonly delegate* unmanaged<void> finish;
    private static readonly delegate* unmanaged<uint, byte*> getString;

    static GlNative()
    {
        if (!TryLoad(out var lib)) return;
        try
        {
            texParameteri = (delegate* unmanaged<uint, uint, int, void>)NativeLibrary.GetExport(lib, "glTexParameteri");
            drawBuffer = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glDrawBuffer");
            readBuffer = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glReadBuffer");
            enable = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glEnable");
            disable = (delegate* unmanaged<uint, void>)NativeLibrary.GetExport(lib, "glDisable");
            polygonOffset = (delegate* unmanaged<float, float, void>)NativeLibrary.GetExport(lib, "glPolygonOffset");
            finish = (delegate* unmanaged<void>)NativeLibrary.GetExport(lib, "glFinish");
            getString = (delegate* unmanaged<uint, byte*>)NativeLibrary.GetExport(lib, "glGetString");
            Available = true;
        }
        catch (EntryPointNotFoundException)
        {
            Available = false;
        }
    }

    public static bool Available { get; }

    private static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    public static void TexParameter(uint target, uint name, int value) => texParameteri(target, name, value);
    public static void DrawBuffer(uint mode) => drawBuffer(mode);
    public static void ReadBuffer(uint mode) => readBuffer(mode);
    public static void Enable(uint cap) => enable(cap);
    public static void Disable(uint cap) => disable(cap);
    public static void PolygonOffset(float factor, float units) => polygonOffset(factor, units);

    /// <summary>The name the OpenGL driver gives its renderer ("llvmpipe (LLVM …)" for Mesa's software one); empty if unknown.</summary>
    public static string RendererName()
    {
        if (!Available) return "";
        var text = getString(0x1F01);
        return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
    }

    /// <summary>Waits until the GPU has done everything asked of it so far (for timing stages).</summary>
    public static void Finish()
    {
        if (Available) finish();
    }
}
