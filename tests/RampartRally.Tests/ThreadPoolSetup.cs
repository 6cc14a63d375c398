using System.Runtime.CompilerServices;

namespace RampartRally.Tests;

/// <summary>
/// Many tests run at once, and some wait on a real game process or on the save's wall-clock retries with a pool
/// thread each: timers (the settings' automatic save) must not wait behind them for the pool to grow.
/// </summary>
internal static class ThreadPoolSetup
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var want = Math.Max(32, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, want), Math.Max(io, want));
    }
}
