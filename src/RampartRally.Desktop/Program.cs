namespace RampartRally.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Rampart Rally: the desktop host is being built.");
        return 0;
    }
}
