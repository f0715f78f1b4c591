using System.Runtime.InteropServices;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The few OpenGL calls Raylib does not wrap (shadow compare mode, the window's sample count),
/// reached through the GL loader's function pointers that the bundled Raylib library exports.
/// Where the library does not export them, <see cref="Available"/> is false and callers keep to
/// what Raylib offers.
/// </summary>
internal static unsafe class GlDirect
{
    public const int TEXTURE_COMPARE_MODE = 0x884C;
    public const int TEXTURE_COMPARE_FUNC = 0x884D;
    public const int COMPARE_REF_TO_TEXTURE = 0x884E;
    public const int LEQUAL = 0x0203;
    public const int TEXTURE_2D = 0x0DE1;
    public const int TEXTURE_MIN_FILTER = 0x2801;
    public const int TEXTURE_MAG_FILTER = 0x2800;
    public const int LINEAR = 0x2601;
    public const int SAMPLES = 0x80A9;
    public const int SAMPLE_BUFFERS = 0x80A8;
    public const int MULTISAMPLE = 0x809D;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<int, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, byte> _isEnabled;
    private static bool _loaded;

    /// <summary>Whether the calls below do anything; looked up once, after the window (and GL) is up.</summary>
    public static bool Available
    {
        get
        {
            if (!_loaded) Load();
            return _texParameteri != null && _getIntegerv != null;
        }
    }

    private static void Load()
    {
        _loaded = true;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return;
            _texParameteri = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glTexParameteri");
            _getIntegerv = (delegate* unmanaged<int, int*, void>)Pointer(lib, "glad_glGetIntegerv");
            _isEnabled = (delegate* unmanaged<int, byte>)Pointer(lib, "glad_glIsEnabled");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            _texParameteri = null;
            _getIntegerv = null;
        }
    }

    // The loader keeps each GL entry point in an exported variable: read the variable.
    private static void* Pointer(IntPtr lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var variable) ? (void*)*(IntPtr*)variable : null;

    public static int GetInteger(int name)
    {
        if (!Available) return -1;
        int value = -1;
        _getIntegerv(name, &value);
        return value;
    }

    public static bool IsEnabled(int capability) => Available && _isEnabled != null && _isEnabled(capability) != 0;

    /// <summary>
    /// How many samples the window's pixels get (0 or 1: no multisampling), or -1 when unknown.
    /// A sample count counts only while multisampling is switched on.
    /// </summary>
    public static int WindowSamples()
    {
        int samples = GetInteger(SAMPLES);
        if (samples > 1 && _isEnabled != null && !IsEnabled(MULTISAMPLE)) return 1;
        return samples;
    }

    /// <summary>Makes a depth texture answer shadow lookups with filtered comparisons (hardware PCF).</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        if (!Available) return false;
        Rlgl.EnableTexture(texture);
        _texParameteri(TEXTURE_2D, TEXTURE_COMPARE_MODE, COMPARE_REF_TO_TEXTURE);
        _texParameteri(TEXTURE_2D, TEXTURE_COMPARE_FUNC, LEQUAL);
        _texParameteri(TEXTURE_2D, TEXTURE_MIN_FILTER, LINEAR);
        _texParameteri(TEXTURE_2D, TEXTURE_MAG_FILTER, LINEAR);
        Rlgl.DisableTexture();
        return true;
    }
}
