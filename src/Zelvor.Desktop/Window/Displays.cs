using System.Runtime.InteropServices;
using Zelvor.Hosting;

namespace Zelvor.Desktop;

/// <summary>The screens present and their refresh rates, through the SDL library MonoGame's window runs on.</summary>
internal static unsafe class Displays
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode { public uint Format; public int W, H, RefreshRate; public IntPtr DriverData; }

    private static delegate* unmanaged[Cdecl]<int> _count;
    private static delegate* unmanaged[Cdecl]<int, SdlRect*, int> _usable;
    private static delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int> _mode;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> _windowDisplay;
    private static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int> _borders;
    private static bool _tried;

    private static bool Load()
    {
        if (_tried) return _count != null;
        _tried = true;
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(Displays).Assembly, null, out var lib)
            && !NativeLibrary.TryLoad("SDL2", typeof(Displays).Assembly, null, out lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "SDL_GetNumVideoDisplays", out var count)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var usable)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetCurrentDisplayMode", out var mode)
            || !NativeLibrary.TryGetExport(lib, "SDL_GetWindowDisplayIndex", out var windowDisplay)) return false;
        if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowBordersSize", out var borders))
            _borders = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)borders;
        _usable = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)usable;
        _mode = (delegate* unmanaged[Cdecl]<int, SdlDisplayMode*, int>)mode;
        _windowDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)windowDisplay;
        _count = (delegate* unmanaged[Cdecl]<int>)count;
        return true;
    }

    /// <summary>The part of each screen a window may use (without panels and docks), the first screen first.</summary>
    public static List<ScreenRect> Usable()
    {
        var list = new List<ScreenRect>();
        if (!Load()) return list;
        int n = _count();
        for (int i = 0; i < n; i++)
        {
            SdlRect r;
            if (_usable(i, &r) == 0 && r.W > 0 && r.H > 0) list.Add(new ScreenRect(r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>
    /// The window manager's frame round the window (title bar on top), zero when there is none or it is not
    /// known yet. A window is placed by its frame's corner but reports its inside's.
    /// </summary>
    public static (int Left, int Top) FrameOffset(IntPtr sdlWindow)
    {
        if (!Load() || _borders == null || sdlWindow == IntPtr.Zero) return (0, 0);
        int top = 0, left = 0, bottom = 0, right = 0;
        if (_borders(sdlWindow, &top, &left, &bottom, &right) != 0) return (0, 0);
        return (Math.Max(0, left), Math.Max(0, top));
    }

    /// <summary>Refresh rate in Hz of the screen the window is on; null when the system does not say.</summary>
    public static int? RefreshRate(IntPtr sdlWindow)
    {
        if (!Load()) return null;
        int index = sdlWindow != IntPtr.Zero ? _windowDisplay(sdlWindow) : 0;
        if (index < 0) index = 0;
        SdlDisplayMode m;
        if (_mode(index, &m) != 0 || m.RefreshRate <= 0) return null;
        return m.RefreshRate;
    }
}
