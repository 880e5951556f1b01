using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zelvor.Engine;

namespace Zelvor.Desktop;

/// <summary>
/// What the desktop knows the window by, through the SDL library MonoGame's window runs on: the window
/// class the desktop entry names (<c>StartupWMClass=Zelvor</c>), and the game's own icon in the title bar
/// and task bar instead of the framework's.
/// </summary>
internal static unsafe class WindowIdentity
{
    private static IntPtr _lib;

    private static bool Load() =>
        _lib != IntPtr.Zero
        || NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(WindowIdentity).Assembly, null, out _lib)
        || NativeLibrary.TryLoad("SDL2", typeof(WindowIdentity).Assembly, null, out _lib);

    /// <summary>
    /// Before SDL starts: it names the window's class from this variable of the process's environment
    /// (else from the program's file name, "dotnet" under <c>dotnet zelvor.dll</c>). One the user set stays.
    /// </summary>
    public static void BeforeWindow()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "setenv", out var setenv)) return;
        var name = "SDL_VIDEO_X11_WMCLASS\0"u8;
        var value = "Zelvor\0"u8;
        fixed (byte* n = name, v = value) ((delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)setenv)(n, v, 0);
    }

    /// <summary>The icon's pixels: cooked beside its SVG, else drawn from the SVG (null, said, when neither can be read).</summary>
    private static (byte[] Rgba, int Width, int Height)? Pixels(string svgFile)
    {
        var cooked = CookedTextures.TryRead(svgFile, out var problem);
        if (problem is not null) Log.Warning(problem);
        if (cooked?.Rasters.FirstOrDefault(r => Math.Max(r.Width, r.Height) == CookedTextures.IconSide) is { Width: > 0 } raster)
        {
            try { return (cooked.DecodeAll(raster), raster.Width, raster.Height); }
            catch (Exception e) when (e is InvalidDataException or IOException) { Log.Warning($"zelvor: the window's cooked icon {cooked.File} does not decode ({e.Message}); it is drawn from its SVG"); }
        }
        return FromSvg(svgFile);
    }

    // apart, so a window whose icon is cooked never loads the picture library
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (byte[], int, int)? FromSvg(string svgFile)
    {
        using var picture = SvgArt.TryLoadSvg(svgFile, out var error);
        if (picture is null)
        {
            Log.Warning($"zelvor: the window's icon {svgFile} could not be read ({error}); the window shows the framework's");
            return null;
        }
        return SvgArt.Raster(picture, CookedTextures.IconSide / MathF.Max(picture.CullRect.Width, picture.CullRect.Height));
    }

    /// <summary>Gives the window the icon drawn from <paramref name="svgFile"/>; says so when it cannot.</summary>
    public static void SetIcon(IntPtr sdlWindow, string svgFile)
    {
        if (sdlWindow == IntPtr.Zero || !Load()) return;
        if (!NativeLibrary.TryGetExport(_lib, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(_lib, "SDL_SetWindowIcon", out var setIcon)
            || !NativeLibrary.TryGetExport(_lib, "SDL_FreeSurface", out var free)) return;
        if (Pixels(svgFile) is not { } icon) return;
        var (rgba, w, h) = icon;
        fixed (byte* pixels = rgba)
        {
            // bytes R, G, B, A in memory: on a little-endian machine red is the low byte of each pixel
            var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)create)(
                pixels, w, h, 32, w * 4, 0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
            if (surface == IntPtr.Zero) return;
            // SDL keeps its own copy of the icon
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setIcon)(sdlWindow, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
    }
}
