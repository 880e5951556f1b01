using System.Runtime.InteropServices;

namespace Zelvor.Desktop;

/// <summary>Keeps the window from being made smaller than the game stays legible at, through SDL.</summary>
internal static unsafe class MinimumSize
{
    public static void Apply(IntPtr sdlWindow, int width, int height)
    {
        if (sdlWindow == IntPtr.Zero) return;
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(MinimumSize).Assembly, null, out var lib)
            && !NativeLibrary.TryLoad("SDL2", typeof(MinimumSize).Assembly, null, out lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "SDL_SetWindowMinimumSize", out var set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)set)(sdlWindow, width, height);
    }
}
