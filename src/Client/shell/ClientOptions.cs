using System.Globalization;

namespace Gomoku.Client;

/// <summary>The command-line settings of this run, readable from anywhere in the client.</summary>
internal static class ClientOptions
{
    public const string DefaultServerHost = "127.0.0.1";
    public const int DefaultServerPort = 6666;

    /// <summary>The highest --time-scale taken.</summary>
    public const float MaxTimeScale = 100f;

    public const string Usage = """
        usage: Gomoku.Client [options]
          --server HOST:PORT   game server endpoint (default 127.0.0.1:6666)
          --data-dir DIR       persistent data folder (two clients on one machine need two)
          --headless           no window and no sound device
          --automation PORT    automation server on 127.0.0.1:PORT, 0 for a free one (off unless given)
          --no-local-server    never start the bundled server
          --scene NAME         start in the named scene instead of the start-up scene (tools, tests)
          --debug-log          also log resource counters and store writes (off by default)
          --time-scale S       game time runs S times as fast as real time, 0 holds it (tests; default 1)
        """;

    /// <summary>Game server host; null when not given, so the built-in setting applies.</summary>
    public static string? ServerHost { get; set; }

    /// <summary>Game server port; null when not given, so the built-in setting applies.</summary>
    public static int? ServerPort { get; set; }

    /// <summary>The persistent data folder; null for the user's data folder for the app.</summary>
    public static string? DataDir { get; set; }

    public static bool Headless { get; set; }

    /// <summary>The automation port on 127.0.0.1, or null when automation is off.</summary>
    public static int? AutomationPort { get; set; }

    public static bool NoLocalServer { get; set; }

    public static bool ShowHelp { get; set; }

    /// <summary>A registered scene to start in instead of the start-up scene (for tools and tests); null normally.</summary>
    public static string? Scene { get; set; }

    /// <summary>How fast game time runs at start; 0 holds it until the automation server's "time" command moves it on.</summary>
    public static float TimeScale { get; set; } = 1f;

    public static void Reset()
    {
        ServerHost = null;
        ServerPort = null;
        DataDir = null;
        Headless = false;
        AutomationPort = null;
        NoLocalServer = false;
        ShowHelp = false;
        Scene = null;
        TimeScale = 1f;
        ClientLog.DebugEnabled = false;
    }

    /// <summary>Reads the options; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(string[] args, out string? error)
    {
        Reset();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    Headless = true;
                    break;
                case "--no-local-server":
                    NoLocalServer = true;
                    break;
                case "--debug-log":
                    ClientLog.DebugEnabled = true;
                    break;
                case "-h":
                case "--help":
                    ShowHelp = true;
                    break;
                case "--server":
                case "--scene":
                case "--data-dir":
                case "--automation":
                case "--time-scale":
                    if (i + 1 >= args.Length)
                    {
                        error = $"{a} needs a value";
                        return false;
                    }

                    string value = args[++i];
                    if (a == "--data-dir")
                    {
                        DataDir = value;
                    }
                    else if (a == "--scene")
                    {
                        Scene = value;
                    }
                    else if (a == "--time-scale")
                    {
                        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float scale) || float.IsNaN(scale) || scale > MaxTimeScale)
                        {
                            error = $"--time-scale wants a number from 0 to {MaxTimeScale}, got '{value}'";
                            return false;
                        }

                        TimeScale = scale;
                    }
                    else if (a == "--server")
                    {
                        if (!TryParseEndpoint(value, out string host, out int port))
                        {
                            error = $"--server wants HOST:PORT, got '{value}'";
                            return false;
                        }

                        ServerHost = host;
                        ServerPort = port;
                    }
                    else
                    {
                        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 0 or > 65535)
                        {
                            error = $"--automation wants a port number, got '{value}'";
                            return false;
                        }

                        AutomationPort = p;
                    }

                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }

        return true;
    }

    internal static bool TryParseEndpoint(string value, out string host, out int port)
    {
        host = string.Empty;
        port = 0;
        int colon = value.LastIndexOf(':');
        if (colon <= 0 || colon == value.Length - 1)
        {
            return false;
        }

        host = value[..colon].Trim('[', ']');
        return int.TryParse(value[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 1 and <= 65535 && host.Length > 0;
    }
}
