using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelvor.Desktop;

/// <summary>
/// Hears the mouse's button and motion events as SDL queues them, through the SDL library MonoGame's window
/// already runs on: the window's own sampling of the mouse once a frame misses a click shorter than a
/// frame, and can keep an old place while a button is held.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    // presses SDL makes up from a touch screen's fingers: those reach the game as touches
    private const uint TouchMouseId = 0xFFFFFFFF;

    [StructLayout(LayoutKind.Sequential)]
    private struct MouseButtonEvent
    {
        public uint Type, Timestamp, WindowId, Which;
        public byte Button, State, Clicks, Padding;
        public int X, Y;
    }

    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, MouseButtonEvent*, int>, IntPtr, void> _add, _remove;
    private readonly ButtonChanges _into;
    private GCHandle _self;

    private SdlEventWatch(ButtonChanges into)
    {
        _into = into;
        _self = GCHandle.Alloc(this);
        _add(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Starts watching; null (and the mouse is sampled once a frame as before) without the library.</summary>
    public static SdlEventWatch? Start(ButtonChanges into)
    {
        if (_add == null)
        {
            if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(SdlEventWatch).Assembly, null, out var lib)
                && !NativeLibrary.TryLoad("SDL2", typeof(SdlEventWatch).Assembly, null, out lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)
                || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var remove)) return null;
            _remove = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, MouseButtonEvent*, int>, IntPtr, void>)remove;
            _add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, MouseButtonEvent*, int>, IntPtr, void>)add;
        }
        return new SdlEventWatch(into);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr self, MouseButtonEvent* e)
    {
        // every event passes through here: only the type is read of the others
        if (e->Type is not (MouseMotion or MouseButtonDown or MouseButtonUp) || e->Which == TouchMouseId
            || GCHandle.FromIntPtr(self).Target is not SdlEventWatch watch) return 1;
        // a motion event has the same place at the same offsets; where a button event has its button, it has its state
        if (e->Type == MouseMotion) watch._into.Moved(e->X, e->Y);
        else if (e->Button == LeftButton) watch._into.Add(e->Type == MouseButtonDown, e->X, e->Y);
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _remove(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
