namespace Gomoku.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Gomoku server");
        return 0;
    }
}
