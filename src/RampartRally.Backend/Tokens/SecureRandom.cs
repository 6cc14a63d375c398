using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace RampartRally.Backend;

/// <summary>
/// Unpredictable bytes for ids and session tickets. On Linux they come straight from the kernel (getrandom), which is
/// where the platform's generator gets them too, without loading OpenSSL into the game; elsewhere, and on a kernel
/// without the call, from the platform's generator.
/// </summary>
public static partial class SecureRandom
{
    private static bool _kernel = OperatingSystem.IsLinux();

    public static void Fill(Span<byte> buffer)
    {
        if (_kernel && FillFromKernel(buffer)) return;
        _kernel = false;
        FillFromPlatform(buffer);
    }

    // apart, so that the platform's generator (and OpenSSL behind it) is loaded only when it is called
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillFromPlatform(Span<byte> buffer) => RandomNumberGenerator.Fill(buffer);

    public static byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        Fill(bytes);
        return bytes;
    }

    /// <summary>A string of <paramref name="length"/> random upper-case hex digits (player and item ids look so).</summary>
    public static string GetHexString(int length)
    {
        var bytes = GetBytes((length + 1) / 2);
        return Convert.ToHexString(bytes)[..length];
    }

    private static unsafe bool FillFromKernel(Span<byte> buffer)
    {
        try
        {
            fixed (byte* p = buffer)
            {
                int done = 0;
                while (done < buffer.Length)
                {
                    nint got = getrandom(p + done, (nuint)(buffer.Length - done), 0);
                    if (got > 0) { done += (int)got; continue; }
                    if (got < 0 && Marshal.GetLastPInvokeError() == 4 /* EINTR */) continue;
                    return false;
                }
                return true;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint getrandom(byte* buffer, nuint length, uint flags);
}
