/*
 * Turns the command line into engine options and hands control to EngineHost.Run together with
 * ClientBoot.Boot; the process exit code is 2 for bad arguments, 0 for help, and otherwise
 * whatever Run returns.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!ClientOptions.TryParse(args, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ClientOptions.Usage);
            return 2;
        }

        if (ClientOptions.ShowHelp)
        {
            Console.WriteLine(ClientOptions.Usage);
            return 0;
        }

        var options = new EngineOptions
        {
            Headless = ClientOptions.Headless,
            PersistentDataPath = ClientOptions.DataDir,
            Title = "五子棋",
        };
        return EngineHost.Run(options, ClientBoot.Boot);
    }
}
