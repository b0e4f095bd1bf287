/*
 * Returns 2 for a rejected command line, with message and usage on standard error, and 0
 * otherwise. Only the parsing is inside the try, so an ArgumentException from the run itself is
 * not caught here.
 */
namespace Gomoku.BotArena;

/// <summary>The arena's command line (see <see cref="ArenaOptions.Usage"/>); <see cref="Arena"/> plays the games.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        ArenaOptions options;
        try
        {
            options = ArenaOptions.Parse(args);
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine(ArenaOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(ArenaOptions.Usage);
            return 0;
        }

        Arena.Run(options, Console.Out);
        return 0;
    }
}
