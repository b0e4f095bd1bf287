using System.Globalization;
using System.Net;
using System.Text.Json;
using Protocol;

namespace Gomoku.Server;

/// <summary>
/// Everything an operator can set. Values come from the defaults below, then from the JSON file
/// named by <c>--config</c> (property names as here, case-insensitive), then from the command line.
/// </summary>
public sealed class ServerOptions
{
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 lets the system pick a free port; the chosen one is printed.</summary>
    public int Port { get; set; } = 6666;

    public string Database { get; set; } = "gomoku.db";

    /// <summary>A PostgreSQL connection string; when set, the store is there instead of in <see cref="Database"/>.</summary>
    public string? Postgres { get; set; }

    /// <summary>The Redis (HOST:PORT) that holds the cluster's membership; without it the node runs alone.</summary>
    public string? Cluster { get; set; }

    /// <summary>The silo-to-silo port; 0 picks a free one, which membership tells the other nodes.</summary>
    public int SiloPort { get; set; }

    /// <summary>This node's name in the cluster; by default the machine's name and the process id.</summary>
    public string? NodeName { get; set; }

    /// <summary>The address other nodes reach this one at; by default the listen address (or the first non-loopback one).</summary>
    public string? SiloAddress { get; set; }

    /// <summary>
    /// How long a node's probe of another node waits for the answer, at first; the membership then
    /// adapts it to the answers seen, between half and four times this.
    /// </summary>
    public double MembershipProbeSeconds { get; set; } = 2;

    /// <summary>Probes a node may miss in a row before its prober suspects it dead.</summary>
    public int MembershipMissedProbes { get; set; } = 3;

    /// <summary>Nodes that must suspect a node before it is declared dead (fewer when fewer others are up).</summary>
    public int MembershipDeathVotes { get; set; } = 2;

    /// <summary>
    /// How often a node writes that it is alive into the membership table in Redis. A node that has
    /// not written for three of these counts as stale: a node that starts while the table still
    /// names a dead node as active (the last node was killed) joins only once that entry is stale.
    /// </summary>
    public double MembershipAliveSeconds { get; set; } = 5;

    /// <summary>
    /// How long the games of a dead node wait for the live node their id picks; after it any live
    /// node takes those left.
    /// </summary>
    public double TakeoverGraceSeconds { get; set; } = 3;

    /// <summary>
    /// The connections a clustered node writes its games' journals to Redis on, each read by a
    /// thread of its own; a game's writes all go on one of them.
    /// </summary>
    public int JournalConnections { get; set; } = 2;

    /// <summary>
    /// How long a journal write may wait for Redis's answer; then its connection is ended and the
    /// games whose writes were on it go on without a journal.
    /// </summary>
    public double JournalTimeoutSeconds { get; set; } = 5;

    /// <summary>
    /// How often the cluster's ranking looks at most whether the store's ranking moved without a
    /// result or rename telling it (a new account, say); results and renames refresh it at once.
    /// </summary>
    public double RankingRecheckSeconds { get; set; } = 2;

    /// <summary>The address sent as 0/18 to each new connection; nothing is sent when unset.</summary>
    public string? Announce { get; set; }

    public double BotWaitSeconds { get; set; } = 5;

    public bool NoBot { get; set; }

    /// <summary>
    /// The file of the server key for password hashes, kept outside the database; created on first
    /// start when missing. Unset: "password.key" in the database's folder.
    /// </summary>
    public string? PasswordKeyFile { get; set; }

    /// <summary>Where the password key is read from.</summary>
    public string PasswordKeyPath => PasswordKeyFile ?? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Database)) ?? ".", "password.key");

    public long StartingGold { get; set; } = 200_000;

    public int StartingScore { get; set; } = 1000;

    public string VersionText { get; set; } = "1.0.10";

    public string GroupText { get; set; } = "暂未开放";

    /// <summary>Gold the loser pays the winner (at most what the loser has).</summary>
    public int Stake { get; set; } = 20_000;

    /// <summary>Gold a player needs to be matched for a ranked game (the client asks for the same).</summary>
    public long MatchGoldFloor { get; set; } = 10_001;

    /// <summary>Gold the loser of a private-room game pays the winner; 0: room games carry no stake.</summary>
    public int RoomStake { get; set; }

    /// <summary>Whether private-room games move the players' scores.</summary>
    public bool RoomRated { get; set; }

    /// <summary>Boxes one account gets for watched videos per day (UTC); claims beyond grant nothing.</summary>
    public int VideoBoxesPerDay { get; set; } = 10;

    /// <summary>The least time between two boxes granted to one account for watched videos.</summary>
    public double VideoBoxIntervalSeconds { get; set; } = 30;

    public int WinScore { get; set; } = 50;

    public int LossScore { get; set; } = 30;

    public int RenameCost { get; set; } = 100_000;

    public int BoxGoldMin { get; set; } = 10_000;

    public int BoxGoldMax { get; set; } = 30_000;

    public bool ForbiddenMoves { get; set; } = true;

    public double TurnSeconds { get; set; } = 80;

    /// <summary>Slack for the clients' clocks before the server passes a turn itself.</summary>
    public double TurnGraceSeconds { get; set; } = 5;

    /// <summary>
    /// A pass is taken from the side on turn only once its turn is this old: both clients send a
    /// pass when the 80 seconds run out, and the other side's copy may arrive just after the turn
    /// changed hands.
    /// </summary>
    public double MinPassSeconds { get; set; } = 40;

    /// <summary>The versus panel the clients show before the first move.</summary>
    public double OpeningSeconds { get; set; } = 3;

    /// <summary>How long a player of a running game may be disconnected before losing it.</summary>
    public double AwaySeconds { get; set; } = 65;

    public double BotMoveSeconds { get; set; } = 1;

    /// <summary>
    /// Pins the computer's level for every game (beginner, amateur, expert or master); unset, each
    /// player meets the level that fits its score and its recent results against the computer.
    /// </summary>
    public string? BotLevel { get; set; }

    /// <summary>
    /// Threads one computer game's search may use for a move. One suits a server with many games
    /// at once; more make the computer stronger where cores stand idle.
    /// </summary>
    public int BotThreads { get; set; } = 1;

    /// <summary>The pinned level, when <see cref="BotLevel"/> names one.</summary>
    public Bot.BotLevel? PinnedBotLevel =>
        BotLevel is { } name && Bot.BotLevels.TryParse(name, out Bot.BotLevel level) ? level : null;

    public double BotPauseMinSeconds { get; set; } = 0.6;

    public double BotPauseMaxSeconds { get; set; } = 1.8;

    /// <summary>Handle packets on the socket threads (see <see cref="GameServerHost"/>); off only to compare.</summary>
    public bool InlineIo { get; set; } = true;

    /// <summary>The server ends itself when this process is gone (the client that started it).</summary>
    public int? ParentProcessId { get; set; }

    /// <summary>Connections open at once on this node; more are refused as they come.</summary>
    public int MaxConnections { get; set; } = 5000;

    /// <summary>Connections open at once from one remote address (an IPv6 address counts by its /64).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>A packet that has begun must be complete within this time (slow senders are closed).</summary>
    public double PacketSeconds { get; set; } = 10;

    /// <summary>How long a connection whose reading side has ended may take to send what was queued for it.</summary>
    public double ClosingSendSeconds { get; set; } = 5;

    /// <summary>
    /// When no packet has come in for this long, the server moves what the young generations hold
    /// to the old one itself (after a burst of logins, before play needs the time); 0: never.
    /// </summary>
    public int QuietCollectionMilliseconds { get; set; } = 250;

    /// <summary>
    /// A quiet moment gives the collector's spare pages back at most once in this many seconds (a
    /// server quiet between the bursts of a storm would otherwise compact its whole heap after each);
    /// 0: at every quiet moment that finds enough spare.
    /// </summary>
    public int MemoryReleaseGapSeconds { get; set; } = 30;

    /// <summary>A connection that has not logged in after this time is closed; a logged-in one may stay quiet.</summary>
    public double LoginSeconds { get; set; } = 600;

    /// <summary>The largest packet a connection may send before it logged in (after it: the packet limit, 1 MiB).</summary>
    public int MaxPacketBytesBeforeLogin { get; set; } = 16 * 1024;

    /// <summary>
    /// Load balancers whose PROXY protocol header (v1 or v2) names the real client; addresses or
    /// CIDR ranges. A header from any other peer is refused.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>Turns the per-address limits off: for load runs and tests from one loopback address.</summary>
    public bool NoAddressLimits { get; set; }

    /// <summary>New connections one remote address may open per minute (a bucket that refills evenly); more are reset at once.</summary>
    public int ConnectionsPerAddressPerMinute { get; set; } = 60;

    /// <summary>Accounts (0/2) one remote address may create per hour.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 10;

    /// <summary>Refused logins one remote address may make per minute; beyond them its logins are refused unhashed.</summary>
    public int FailedLoginsPerAddressPerMinute { get; set; } = 10;

    /// <summary>Password hashes computed at once; 0: half the cores (at least one).</summary>
    public int HashingThreads { get; set; }

    /// <summary>The hashing slots in force: always fewer than the cores, so that moves keep a core.</summary>
    public int EffectiveHashingThreads => HashingThreads > 0 ? HashingThreads : Math.Max(1, Environment.ProcessorCount / 2);

    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--config")
            {
                string path = Value(args, ref i);
                options = LoadJson(path);
            }
        }

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--config": Value(args, ref i); break;
                case "--host": options.Host = Value(args, ref i); break;
                case "--port": options.Port = Int(args, ref i, 0, 65535); break;
                case "--db": options.Database = Value(args, ref i); break;
                case "--postgres": options.Postgres = Value(args, ref i); break;
                case "--cluster": options.Cluster = Value(args, ref i); break;
                case "--silo-port": options.SiloPort = Int(args, ref i, 0, 65535); break;
                case "--node-name": options.NodeName = Value(args, ref i); break;
                case "--announce": options.Announce = Value(args, ref i); break;
                case "--bot-wait": options.BotWaitSeconds = Seconds(args, ref i); break;
                case "--no-bot": options.NoBot = true; break;
                case "--password-key": options.PasswordKeyFile = Value(args, ref i); break;
                case "--bot-level": options.BotLevel = Value(args, ref i); break;
                case "--bot-threads": options.BotThreads = Int(args, ref i, 1, 64); break;
                case "--no-forbidden": options.ForbiddenMoves = false; break;
                case "--parent-pid": options.ParentProcessId = Int(args, ref i, 1, int.MaxValue); break;
                case "--max-connections": options.MaxConnections = Int(args, ref i, 1, int.MaxValue); break;
                case "--max-connections-per-address": options.MaxConnectionsPerAddress = Int(args, ref i, 1, int.MaxValue); break;
                case "--packet-seconds": options.PacketSeconds = Seconds(args, ref i); break;
                case "--closing-send-seconds": options.ClosingSendSeconds = Seconds(args, ref i); break;
                case "--quiet-collection-ms": options.QuietCollectionMilliseconds = Int(args, ref i, 0, 600_000); break;
                case "--memory-release-gap-seconds": options.MemoryReleaseGapSeconds = Int(args, ref i, 0, 86_400); break;
                case "--login-seconds": options.LoginSeconds = Seconds(args, ref i); break;
                case "--max-packet-before-login": options.MaxPacketBytesBeforeLogin = Int(args, ref i, 8, PacketFraming.MaxMessageLength); break;
                case "--trusted-proxies": options.TrustedProxies = Value(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--no-address-limits": options.NoAddressLimits = true; break;
                case "--connections-per-address-per-minute": options.ConnectionsPerAddressPerMinute = Int(args, ref i, 1, int.MaxValue); break;
                case "--accounts-per-address-per-hour": options.AccountsPerAddressPerHour = Int(args, ref i, 0, int.MaxValue); break;
                case "--failed-logins-per-address-per-minute": options.FailedLoginsPerAddressPerMinute = Int(args, ref i, 0, int.MaxValue); break;
                case "--hashing-threads": options.HashingThreads = Int(args, ref i, 1, 1024); break;
                default: throw new OptionsException($"unknown option '{arg}'");
            }
        }

        options.Validate();
        return options;
    }

    public void Validate()
    {
        if (!IPAddress.TryParse(Host, out _))
        {
            throw new OptionsException($"host '{Host}' is not a numeric IP address");
        }

        if (Port is < 0 or > 65535)
        {
            throw new OptionsException("port must be 0..65535");
        }

        if (string.IsNullOrWhiteSpace(Database))
        {
            throw new OptionsException("the database path is empty");
        }

        if (Postgres is not null)
        {
            try
            {
                CheckPostgres(Postgres);
            }
            catch (ArgumentException e)
            {
                throw new OptionsException($"the PostgreSQL connection string is not valid: {e.Message}");
            }
        }

        if (Cluster is not null && !IsHostAndPort(Cluster))
        {
            throw new OptionsException($"the cluster's Redis must be HOST:PORT, not '{Cluster}'");
        }

        if (SiloPort is < 0 or > 65535)
        {
            throw new OptionsException("the silo port must be 0..65535");
        }

        if (NodeName is not null && (NodeName.Length is 0 or > 64 || !NodeName.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')))
        {
            throw new OptionsException("the node name takes 1 to 64 letters, digits, '-', '_' or '.'");
        }

        if (SiloAddress is not null && !IPAddress.TryParse(SiloAddress, out _))
        {
            throw new OptionsException($"the silo address '{SiloAddress}' is not a numeric IP address");
        }

        if (!(MembershipProbeSeconds is >= 0.1 and <= 600) || MembershipMissedProbes is < 1 or > 100 || MembershipDeathVotes is < 1 or > 100
            || !(MembershipAliveSeconds is >= 1 and <= 3600) || !(TakeoverGraceSeconds is >= 0 and <= 3600)
            || !(RankingRecheckSeconds is >= 0 and <= 86400) || JournalConnections is < 1 or > 64 || !(JournalTimeoutSeconds is >= 0.1 and <= 600))
        {
            throw new OptionsException("the membership's probe takes 0.1..600 s, its missed probes and death votes 1..100, its alive period 1..3600 s, the takeover's grace 0..3600 s, the ranking's recheck 0..86400 s, the journal's connections 1..64, its time-out 0.1..600 s");
        }

        if (PasswordKeyFile is not null && string.IsNullOrWhiteSpace(PasswordKeyFile))
        {
            throw new OptionsException("the password key file's path is empty");
        }

        if (BotThreads is < 1 or > 64)
        {
            throw new OptionsException("the bot's threads are 1..64");
        }

        if (BotLevel is not null && PinnedBotLevel is null)
        {
            throw new OptionsException($"the bot level is beginner, amateur, expert or master, not '{BotLevel}'");
        }

        if (Stake < 0 || WinScore < 0 || LossScore < 0 || StartingGold < 0 || StartingScore < 0
            || BoxGoldMin < 0 || BoxGoldMax < BoxGoldMin || RenameCost < 0 || MatchGoldFloor < 0 || RoomStake < 0
            || VideoBoxesPerDay < 0 || VideoBoxIntervalSeconds < 0 || !double.IsFinite(VideoBoxIntervalSeconds))
        {
            throw new OptionsException("amounts and counts must not be negative (and box gold min <= max)");
        }

        if (TurnSeconds <= 0 || AwaySeconds <= 0 || BotWaitSeconds < 0 || BotMoveSeconds <= 0
            || BotPauseMinSeconds < 0 || BotPauseMaxSeconds < BotPauseMinSeconds || MinPassSeconds < 0 || OpeningSeconds < 0)
        {
            throw new OptionsException("time settings must be positive (and the bot pause min <= max)");
        }

        if (MaxConnections < 1 || MaxConnectionsPerAddress < 1 || PacketSeconds <= 0 || ClosingSendSeconds <= 0 || LoginSeconds <= 0 || QuietCollectionMilliseconds < 0 || MemoryReleaseGapSeconds < 0
            || MaxPacketBytesBeforeLogin is < 8 or > PacketFraming.MaxMessageLength
            || AccountsPerAddressPerHour < 0 || FailedLoginsPerAddressPerMinute < 0 || HashingThreads < 0 || ConnectionsPerAddressPerMinute < 1)
        {
            throw new OptionsException("connection limits must be positive (a packet before a login 8 bytes .. 1 MiB)");
        }

        foreach (string proxy in TrustedProxies ?? [])
        {
            if (!Net.AddressRange.TryParse(proxy, out _))
            {
                throw new OptionsException($"trusted proxy '{proxy}' is not an IP address or CIDR range");
            }
        }
    }

    private static bool IsHostAndPort(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535 && Uri.CheckHostName(text[..colon].Trim('[', ']')) != UriHostNameType.Unknown;
    }

    private static ServerOptions LoadJson(string path)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            ServerOptions? loaded = JsonSerializer.Deserialize<ServerOptions>(stream, new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return loaded ?? throw new OptionsException($"config file '{path}' is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new OptionsException($"cannot read config file '{path}': {e.Message}");
        }
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new OptionsException($"option '{args[i]}' needs a value");
        }

        return args[++i];
    }

    private static int Int(IReadOnlyList<string> args, ref int i, int min, int max)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < min || value > max)
        {
            throw new OptionsException($"option '{name}' wants a whole number {min}..{max}, not '{text}'");
        }

        return value;
    }

    private static double Seconds(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string text = Value(args, ref i);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || value < 0 || !double.IsFinite(value))
        {
            throw new OptionsException($"option '{name}' wants seconds, not '{text}'");
        }

        return value;
    }

    /// <summary>Reads the connection string (apart, so that a node on SQLite never loads the PostgreSQL driver).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void CheckPostgres(string connectionString) => _ = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
}
