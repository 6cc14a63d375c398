namespace RampartRally.Engine;

/// <summary>The three desktop systems the game runs on (any other Unix counts as Linux).</summary>
public enum SystemKind { Linux, Windows, MacOS }

public static class SystemKinds
{
    /// <summary>The system this process runs on.</summary>
    public static SystemKind Current => OperatingSystem.IsWindows() ? SystemKind.Windows
        : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;
}
