/*
 * Turns the command line into one immutable settings record and holds the help text printed with
 * it. Parse starts from the property defaults and folds each option with its value into a new
 * copy, so a repeated option keeps its last value. Numbers, levels and tunings pass through
 * helpers that throw ArgumentException with the option's name in the message; Program catches it,
 * prints it with Usage and ends with code 2. The check that involves two options waits until the
 * loop is over.
 */
using System.Globalization;
using Gomoku.Server.Bot;

namespace Gomoku.BotArena;

internal sealed record ArenaOptions
{
    /// <summary>
    /// The defaults and accepted words quoted here are plain text, not derived from the code: a
    /// changed initialiser or switch arm below needs the same change here.
    /// </summary>
    public const string Usage = """
        usage: BotArena [--mode greedy|self|ladder|build|speed|threats] [--openings N] [--budget-ms MS] [--parallel N]
                        [--seed N] [--level L] [--rival-level L] [--threads N] [--rival-budget-ms MS] [--rival-build DIR]
                        [--tuning LIST] [--rival-tuning LIST] [--forbidden on|off] [--time-limit-minutes M]
          --mode        opponent: the greedy one-ply baseline (default), the bot itself (self),
                        each level against the next weaker one (ladder), or the bot of another
                        build (build, with --rival-build); or the search speed on --openings
                        mid-game positions to --depth plies, started cold, of this build and of
                        --rival-build if given, or of this build with --rival-tuning (speed);
                        or the two searches for a win by fours and threes (depth first, by proof
                        numbers) on the same positions, and with --rival-tuning whether the
                        master defends where only the proof numbers see the win (threats)
          --depth       depth of the speed mode's searches (default 8)
          --level, --rival-level  beginner, amateur, expert or master (default master)
          --threads     threads of the first engine's search (default 1)
          --rival-build the other build's output folder, holding its Gomoku.Server.dll (for
                        example a BotArena bin/Release/net10.0 folder of an older checkout)
          --openings    random openings of 2 to 4 stones; each is played with the bot on both colours (default 50)
          --budget-ms   the bot's thinking time per move (default 1000)
          --rival-budget-ms  in self mode, the second engine's thinking time (default: the same)
          --tuning, --rival-tuning  parts of the first or second engine's search to switch off,
                        comma-separated: novct, nothreat, novariety, pnvct, dfsvct (the search
                        for a win by threes by proof numbers or depth first), vctdefence=D[/N],
                        k=… for how many moves
                        are searched near the root, in the middle and deep down,
                        vct=DEPTH/NODES, vcf=DEPTH/NODES, time=QUIET/CRITICAL (percent
                        of the budget after which no new iteration starts) (default: none)
          --parallel    games played at once (default: processor count)
          --seed        seed of the openings (default 1)
          --forbidden   Black's forbidden moves (default on)
          --time-limit-minutes  no new game starts after this (default 60)
        """;

    public ArenaMode Mode { get; init; } = ArenaMode.Greedy;

    public int Openings { get; init; } = 50;

    public int BudgetMs { get; init; } = 1000;

    /// <summary>
    /// Null means that the option was not given; it cannot be confused with a typed number, since
    /// Parse accepts nothing below 1.
    /// </summary>
    public int? RivalBudgetMs { get; init; }

    public BotLevel Level { get; init; } = BotLevel.Master;

    public BotLevel RivalLevel { get; init; } = BotLevel.Master;

    /// <summary>
    /// Null when not given. Parse insists on it only for the build mode; the speed mode takes null
    /// to mean that there is no other build to measure.
    /// </summary>
    public string? RivalBuild { get; init; }

    public int Threads { get; init; } = 1;

    public int Depth { get; init; } = 8;

    /// <summary>
    /// Empty means the plain style of the level. The text is kept rather than a finished style,
    /// because LocalBot applies it again on top of the level it is given.
    /// </summary>
    public string Tuning { get; init; } = string.Empty;

    public string RivalTuning { get; init; } = string.Empty;

    /// <summary>
    /// The range of 1 to 256 binds only a typed value; this default follows the machine and is not
    /// checked against it.
    /// </summary>
    public int Parallel { get; init; } = Environment.ProcessorCount;

    public int Seed { get; init; } = 1;

    public bool Forbidden { get; init; } = true;

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(60);

    public bool Help { get; init; }

    /// <summary>
    /// Reads options strictly as pairs of name and value, help excepted, and throws
    /// ArgumentException at the first one it cannot use.
    /// </summary>
    public static ArenaOptions Parse(string[] args)
    {
        var options = new ArenaOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Help ends the parsing at once: faults after it go unseen, while a fault before it
            // has already thrown. In "--seed --help" the second word is the seed's value, so this
            // test never sees it.
            if (name is "-h" or "--help")
            {
                return options with { Help = true };
            }

            // This runs before the name is looked up, so an unknown word at the very end is
            // reported as lacking a value, not as unknown.
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException($"option {name} needs a value");
            }

            // Steps onto the value, so that the loop's own increment lands on the next name: with
            // "--seed 5 --depth 6", i goes 0, 1, then 2, 3.
            var value = args[++i];
            options = name switch
            {
                "--mode" => options with
                {
                    Mode = value switch
                    {
                        "greedy" => ArenaMode.Greedy,
                        "self" => ArenaMode.Self,
                        "ladder" => ArenaMode.Ladder,
                        "build" => ArenaMode.Build,
                        "speed" => ArenaMode.Speed,
                        "threats" => ArenaMode.Threats,
                        _ => throw new ArgumentException($"unknown mode '{value}'"),
                    },
                },
                "--openings" => options with { Openings = Number(name, value, 1, 10_000) },
                "--budget-ms" => options with { BudgetMs = Number(name, value, 1, 60_000) },
                "--rival-budget-ms" => options with { RivalBudgetMs = Number(name, value, 1, 60_000) },
                "--level" => options with { Level = ParseLevel(name, value) },
                "--rival-level" => options with { RivalLevel = ParseLevel(name, value) },
                "--rival-build" => options with { RivalBuild = value },
                "--threads" => options with { Threads = Number(name, value, 1, 64) },
                "--depth" => options with { Depth = Number(name, value, 1, 40) },
                "--tuning" => options with { Tuning = Tuned(name, value) },
                "--rival-tuning" => options with { RivalTuning = Tuned(name, value) },
                "--parallel" => options with { Parallel = Number(name, value, 1, 256) },
                "--seed" => options with { Seed = Number(name, value, int.MinValue, int.MaxValue) },
                "--forbidden" => options with
                {
                    Forbidden = value switch
                    {
                        "on" => true,
                        "off" => false,
                        _ => throw new ArgumentException($"--forbidden takes on or off, not '{value}'"),
                    },
                },
                "--time-limit-minutes" => options with { TimeLimit = TimeSpan.FromMinutes(Number(name, value, 1, 24 * 60)) },
                _ => throw new ArgumentException($"unknown option {name}"),
            };
        }

        if (options.Mode is ArenaMode.Speed or ArenaMode.Threats)
        {
            return options;
        }

        // Tested after the loop so that --rival-build may stand before or after --mode.
        if (options.Mode == ArenaMode.Build && options.RivalBuild is null)
        {
            throw new ArgumentException("--mode build needs --rival-build DIR");
        }

        return options;
    }

    private static BotLevel ParseLevel(string name, string value) =>
        BotLevels.TryParse(value, out var level) ? level : throw new ArgumentException($"{name} takes beginner, amateur, expert or master, not '{value}'");

    /// <summary>
    /// A dry run: the tuning is applied to the master's style only to bring out errors before any
    /// game starts, and the resulting style is dropped. Which parts are accepted depends on the
    /// text alone, so the master can stand for every level. For example "--tuning k=24/14" fails
    /// with "--tuning: 'k=24/14' needs 3 whole numbers separated by /".
    /// </summary>
    private static string Tuned(string name, string value)
    {
        try
        {
            LocalBot.Tuned(BotStyle.For(BotLevel.Master), value);
        }
        catch (ArgumentException error)
        {
            throw new ArgumentException($"{name}: {error.Message}");
        }

        return value;
    }

    /// <summary>
    /// Both limits are inclusive. A number too large for an int fails TryParse and so gets the same
    /// message as a word or a value out of range: "--parallel 0" gives "--parallel takes a whole
    /// number from 1 to 256, not '0'". The invariant culture keeps the reading the same on every
    /// machine.
    /// </summary>
    private static int Number(string name, string value, int min, int max)
    {
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number < min || number > max)
        {
            throw new ArgumentException($"{name} takes a whole number from {min} to {max}, not '{value}'");
        }

        return number;
    }
}
