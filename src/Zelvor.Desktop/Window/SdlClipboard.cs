/*
 * Looks up SDL's clipboard functions on first use and keeps them in static function pointers. Get
 * and Set both go through Available, which does the lookup. Without a clipboard library Get
 * returns null, while Set throws.
 */
using System.Runtime.InteropServices;

namespace Zelvor.Desktop;

/// <summary>The system clipboard through the SDL library MonoGame's window already runs on.</summary>
internal static unsafe class SdlClipboard
{
    private static delegate* unmanaged[Cdecl]<byte*, int> _set;
    private static delegate* unmanaged[Cdecl]<byte*> _error;
    private static delegate* unmanaged[Cdecl]<byte*> _get;
    private static delegate* unmanaged[Cdecl]<void*, void> _free;

    /// <summary>Whether SDL (and so a clipboard) is at hand; false in headless runs without the library.</summary>
    public static bool Available
    {
        get
        {
            // Assigned last below, so non-null means the lookup is finished; a failed one leaves
            // it null and is tried again at the next call.
            if (_set != null) return true;
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(SdlClipboard).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad("SDL2", typeof(SdlClipboard).Assembly, null, out lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var set)) return false;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetError", out var err)) _error = (delegate* unmanaged[Cdecl]<byte*>)err;
            // Taken as a pair, since text SDL hands out must go back through SDL_free; lacking
            // either, Get returns null but Set still works.
            if (NativeLibrary.TryGetExport(lib, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(lib, "SDL_free", out var free))
            {
                _get = (delegate* unmanaged[Cdecl]<byte*>)get;
                _free = (delegate* unmanaged[Cdecl]<void*, void>)free;
            }
            _set = (delegate* unmanaged[Cdecl]<byte*, int>)set;
            return true;
        }
    }

    /// <summary>The clipboard's text; null when it holds none or there is no clipboard.</summary>
    public static string? Get()
    {
        if (!Available || _get == null) return null;
        var p = _get();
        if (p == null) return null;
        // Copied into a managed string before the finally block frees SDL's buffer.
        try { return Marshal.PtrToStringUTF8((IntPtr)p); }
        finally { _free(p); }
    }

    public static void Set(string text)
    {
        if (!Available) throw new InvalidOperationException("no clipboard library");
        // SDL expects a zero-terminated string and GetBytes adds no terminator: "hi" becomes the
        // bytes 68 69 00.
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = utf8)
        {
            // Zero is SDL's success; anything else falls through to the throw.
            if (_set(p) == 0) return;
        }
        string why = _error != null ? Marshal.PtrToStringUTF8((IntPtr)_error()) ?? "" : "";
        throw new InvalidOperationException("SDL could not set the clipboard" + (why.Length > 0 ? ": " + why : ""));
    }
}
