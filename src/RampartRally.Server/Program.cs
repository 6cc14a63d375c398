/*
 * Hands the command line to the server and returns its exit code to the operating system.
 */
namespace RampartRally.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => ServerApp.RunAsync(args);
}
