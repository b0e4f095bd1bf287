using System.Text.Json.Nodes;

namespace Client.Tests;

/// <summary>The client as its own process, driven through its automation server from the first window on.</summary>
public sealed class AutomationServerTests
{
    private const string Login = "WZQLoginWindow";

    [Fact]
    public void AutomationServerDrivesTheHeadlessClient()
    {
        using ClientProcess client = ClientProcess.Start(window: false);
        Assert.True(Processes.Until(() => Visible(client).Contains(Login), 30), client.Output);

        int logStart = client.Send("log", ("since", 0))["lines"]!.AsArray().Count;
        JsonObject typed = client.Send("setText", ("window", Login), ("widget", "nameInput"), ("text", "玩家一号"));
        Assert.True((bool)typed["ok"]!, typed.ToJsonString());
        Assert.Equal("玩家一号", client.Text(Login, "nameInput"));

        // The agreement toggle is a click away; the click answers with what the press landed on.
        JsonObject click = client.Send("click", ("window", Login), ("widget", "toggle"));
        Assert.True((bool)click["ok"]!, click.ToJsonString());
        Assert.Equal("toggle", (string)click["clicked"]!);
        JsonArray lines = client.Send("log", ("since", logStart))["lines"]!.AsArray();
        Assert.All(lines, l => Assert.True((int)l!["i"]! >= logStart));

        JsonObject missing = client.Send("click", ("path", "UIRoot/NoSuchButton"));
        Assert.False((bool)missing["ok"]!);
        Assert.Contains("NoSuchButton", (string)missing["error"]!, StringComparison.Ordinal);
        Assert.False((bool)client.Send("bogus")["ok"]!);
        JsonObject tap = client.Send("tapBoard", ("x", 7), ("y", 7)); // no fight, no board
        Assert.False((bool)tap["ok"]!);
        Assert.Contains("board", (string)tap["error"]!, StringComparison.Ordinal);
        JsonObject shot = client.Send("screenshot", ("file", Path.Combine(Path.GetTempPath(), "never.png")));
        Assert.False((bool)shot["ok"]!); // headless: no window to take a picture of

        // Game time held, then run on by a quarter second and held again: no more than a frame's
        // step (at most a third of a second) past the mark, however long the frames took.
        double held = (double)client.Ok("time", ("scale", 0))["time"]!;
        JsonObject advanced = client.Ok("time", ("advance", 0.25));
        Assert.Equal(0, (double)advanced["scale"]!);
        Assert.InRange((double)advanced["time"]! - held, 0.25, 0.25 + 1.0 / 3 + 1e-6);
        Assert.Equal((double)advanced["time"]!, (double)client.Ok("time")["time"]!);
        Assert.False((bool)client.Send("time", ("scale", -1))["ok"]!);
        Assert.False((bool)client.Send("time", ("advance", 0))["ok"]!);
        Assert.Equal(1, (double)client.Ok("time", ("scale", 1))["scale"]!);

        Assert.True((bool)client.Send("quit")["ok"]!);
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        Assert.Equal(0, client.ExitCode);
        Assert.Contains("Engine stopping", File.ReadAllText(Path.Combine(client.DataDir, "Player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void StopSignalEndsTheClientThroughItsTeardown()
    {
        using ClientProcess client = ClientProcess.Start(window: false);
        Assert.True(Processes.Until(() => Visible(client).Contains(Login), 30), client.Output);

        client.Terminate();

        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        Assert.Equal(0, client.ExitCode);
        string log = File.ReadAllText(Path.Combine(client.DataDir, "Player.log"));
        Assert.Contains("Stop signal (SIGTERM) received", log, StringComparison.Ordinal);
        Assert.Contains("Engine stopping", log, StringComparison.Ordinal);
    }

    private static List<string> Visible(ClientProcess client)
    {
        JsonObject answer = client.Send("windows");
        return answer["windows"] is JsonArray list
            ? list.Where(static w => (bool)w!["visible"]!).Select(static w => (string)w!["name"]!).ToList()
            : [];
    }
}
