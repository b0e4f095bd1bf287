namespace Gomoku.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Gomoku client");
        return 0;
    }
}
