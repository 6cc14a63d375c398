using System.Runtime.InteropServices;
using RampartRally.Engine;

namespace RampartRally.Desktop;

/// <summary>
/// Hands the C heap's free pages back to the system. The software renderer and the libraries under it allocate and
/// free large blocks while screens and textures come and go, and the C allocator keeps what was freed for reuse;
/// giving it back now and then keeps the window's memory near what is actually in use. Only the GNU C library has
/// the call; elsewhere this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Returns the free pages of every arena of the C heap; false when this system has no such call.</summary>
    public static bool Trim()
    {
        if (s_unavailable) return false;
        try
        {
            MallocTrim(0);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // a C library other than GNU's (musl): the heap keeps what it freed, which costs memory, not correctness
            s_unavailable = true;
            Log.Info($"memory: the C library cannot give freed pages back ({e.Message}); the C heap is not trimmed");
            return false;
        }
    }
}
