namespace Gomoku.Client;

/// <summary>Where the network layer writes its log lines; safe from the completion thread.</summary>
internal static class NetLog
{
    public static void Info(string line) => Console.WriteLine(line);

    public static void Error(string line) => Console.Error.WriteLine(line);
}
