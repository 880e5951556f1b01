using System.Runtime.InteropServices;

namespace Zelvor.Desktop;

/// <summary>
/// Gives back what start-up read and left behind (content parsed, textures decoded, cold code's garbage):
/// a full compacting collection that returns the managed heap's free space to the system, and on Linux the C
/// library's free heap pages (the native libraries' start-up buffers). Otherwise a window playing for
/// minutes keeps a dozen megabytes it will never use again. A few milliseconds, once.
/// </summary>
internal static unsafe class StartupMemory
{
    public static void Release()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim))
            ((delegate* unmanaged[Cdecl]<nuint, int>)trim)(0);
    }
}
