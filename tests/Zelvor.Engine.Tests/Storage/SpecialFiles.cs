using System.Runtime.InteropServices;

namespace Zelvor.Tests;

/// <summary>FIFOs, device nodes and links made in a test's own folder (never at a system path).</summary>
public static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        if (Native.MkFifo(path, 0x1B6) != 0) throw new IOException("mkfifo " + path + " failed: " + Marshal.GetLastPInvokeError());
    }

    /// <summary>A character device like /dev/null (1, 3) at <paramref name="path"/>; false where nodes cannot be made (not root).</summary>
    public static bool TryMakeNullDevice(string path) =>
        Native.MkNod(path, 0x2000 | 0x1B6, (1UL << 8) | 3) == 0;

    private static class Native
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

        [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
        public static extern int MkNod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong dev);
    }
}
