/*
 * Checks how server options are put together from defaults, a JSON config file and command line
 * arguments, and which values are refused. Tests of the file write a server.json into a temporary
 * folder and pass its path with --config, so file values go through the same Parse call as
 * arguments. A bad value from either source must end in an OptionsException.
 */
namespace Gomoku.Server.Tests;

public sealed class ServerOptionsTests
{
    [Fact]
    public void The_command_line_overrides_the_config_file_which_overrides_the_defaults()
    {
        using var folder = new TempFolder("options");
        string file = folder.File("server.json");
        // The comment and the comma before the closing brace are deliberate: both must be accepted
        // in a config file.
        File.WriteAllText(file, """{ "port": 7000, "botWaitSeconds": 9, "versionText": "2.0", /* comments allowed */ }""");

        // Port 0 must win over the file's 7000, while the 9 seconds and version 2.0, not given
        // here, must come through from the file.
        ServerOptions options = ServerOptions.Parse(["--config", file, "--port", "0", "--no-bot", "--db", "x.db", "--announce", "127.0.0.1", "--password-key", "/keys/k"]);

        Assert.Equal((0, 9.0, "2.0", true, "x.db", "127.0.0.1", "/keys/k"), (options.Port, options.BotWaitSeconds, options.VersionText, options.NoBot, options.Database, options.Announce, options.PasswordKeyPath));
        ServerOptions defaults = ServerOptions.Parse([]);
        Assert.Equal((6666, 5.0, 200_000L, 1000, "1.0.10", null as string), (defaults.Port, defaults.BotWaitSeconds, defaults.StartingGold, defaults.StartingScore, defaults.VersionText, defaults.Announce));
        // Without --password-key, the key file lies in the folder of the database, here that of
        // the default gomoku.db.
        Assert.Equal(Path.Combine(Path.GetDirectoryName(Path.GetFullPath("gomoku.db"))!, "password.key"), defaults.PasswordKeyPath);
    }

    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "six")]
    [InlineData("--bot-wait", "-1")]
    [InlineData("--password-key", " ")]
    [InlineData("--host", "localhost.example")]
    [InlineData("--config", "/no/such/file.json")]
    [InlineData("--frobnicate", null)]
    [InlineData("--db", null)]
    [InlineData("--postgres", "Frobnicate=1")]
    [InlineData("--cluster", "redis-without-port")]
    [InlineData("--cluster", "redis:0")]
    [InlineData("--silo-port", "65536")]
    [InlineData("--node-name", "a b")]
    public void A_bad_option_is_refused_with_a_message_naming_it(string name, string? value)
    {
        // A null value stands for an option given with nothing after it: --frobnicate is unknown,
        // and --db lacks its value.
        string[] args = value is null ? [name] : [name, value];
        OptionsException error = Assert.Throws<OptionsException>(() => ServerOptions.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }

    /// <summary>
    /// These limits have no command line case here; they come from the file, and one negative
    /// number is enough to refuse the whole start.
    /// </summary>
    [Theory]
    [InlineData("""{ "videoBoxesPerDay": -1 }""")]
    [InlineData("""{ "videoBoxIntervalSeconds": -0.5 }""")]
    [InlineData("""{ "matchGoldFloor": -1 }""")]
    [InlineData("""{ "roomStake": -20000 }""")]
    public void A_negative_economy_limit_is_refused_at_start(string json)
    {
        using var folder = new TempFolder("options");
        string file = folder.File("server.json");
        File.WriteAllText(file, json);
        Assert.Throws<OptionsException>(() => ServerOptions.Parse(["--config", file]));
    }

    /// <summary>
    /// Zero is already out of range for the probe time, the missed probes and the votes; half a
    /// second is too short for the alive time.
    /// </summary>
    [Theory]
    [InlineData("""{ "membershipProbeSeconds": 0 }""")]
    [InlineData("""{ "membershipMissedProbes": 0 }""")]
    [InlineData("""{ "membershipDeathVotes": 0 }""")]
    [InlineData("""{ "membershipAliveSeconds": 0.5 }""")]
    [InlineData("""{ "takeoverGraceSeconds": -1 }""")]
    public void A_membership_setting_out_of_range_is_refused_at_start(string json)
    {
        using var folder = new TempFolder("options");
        string file = folder.File("server.json");
        File.WriteAllText(file, json);
        Assert.Throws<OptionsException>(() => ServerOptions.Parse(["--config", file]));
    }
}
