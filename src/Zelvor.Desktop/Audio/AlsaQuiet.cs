using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zelvor.Desktop;

/// <summary>
/// While OpenAL probes for a device, ALSA's library prints its own complaints about missing sound cards
/// straight to standard error. The game already says in one log line that there is no device, so those
/// prints are silenced for the probe and ALSA's own handler is put back afterwards.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static T During<T>(Func<T> probe)
    {
        IntPtr lib = IntPtr.Zero, set = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out lib))
            NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out set);
        if (set == IntPtr.Zero) return probe();
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        // the handler is variadic in C; this one reads none of its arguments, so the extra ones are harmless
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        try { return probe(); }
        finally { setHandler(IntPtr.Zero); }
    }
}
