namespace Ferrum.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ferrum Arena: the window host is being built.");
        return 0;
    }
}
