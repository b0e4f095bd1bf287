/*
 * Tests the client from outside, through the commands of its automation server, its log file and
 * its exit code. Each test starts its own process on the engine's test scene and checks that it
 * ends within 15 seconds. Two tests run headless, one closing the client by command and one by
 * signal; the third needs a window and measures the pixels of a screenshot.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests;

/// <summary>The client as its own process: the automation server headless, and the window under a display.</summary>
public sealed class ClientProcessTests
{
    [Fact]
    public void AutomationServerDrivesTheHeadlessClient()
    {
        using ClientProcess client = ClientProcess.Start(window: false, "--scene", "EngineTestScene");

        // The first scene loads over a few frames; a command can arrive before that.
        JsonObject scene = client.Send("scene");
        // Polls up to 50 times with 50 ms pauses, about 2.5 seconds plus the answers; if the scene
        // never appears, the assertions below report it.
        for (int i = 0; i < 50 && (string?)scene["name"] != "EngineTestScene"; i++)
        {
            Thread.Sleep(50);
            scene = client.Send("scene");
        }

        Assert.True((bool)scene["ok"]!);
        Assert.Equal("EngineTestScene", (string)scene["name"]!);

        JsonObject before = client.Send("text", ("path", "UIRoot/Title"));
        Assert.Equal("五子棋 · 引擎测试场景", (string)before["text"]!);
        Assert.True((bool)before["active"]!);

        // Lines are numbered from 0, so the count so far is the index of the next line, and asking
        // since that index leaves out what was logged before the click.
        int logStart = client.Send("log", ("since", 0))["lines"]!.AsArray().Count;
        JsonObject click = client.Send("click", ("path", "UIRoot/btnStart"));
        Assert.True((bool)click["ok"]!);
        Assert.Equal("btnStart", (string)click["hit"]!);
        Assert.Equal("按钮已点击 1 次", (string)client.Send("text", ("path", "UIRoot/Body"))["text"]!);
        JsonArray lines = client.Send("log", ("since", logStart))["lines"]!.AsArray();
        Assert.Contains(lines, static l => (string)l!["text"]! == "测试按钮点击 1" && (string)l["level"]! == "log");
        Assert.All(lines, l => Assert.True((int)l!["i"]! >= logStart));

        // Fourteen characters go in and the last two are cut off.
        JsonObject typed = client.Send("setText", ("path", "UIRoot/nameInput"), ("text", "玩家一号超过十二个字符的名字"));
        Assert.Equal("玩家一号超过十二个字符的", (string)typed["text"]!); // the field's limit is 12

        JsonObject windows = client.Send("windows");
        // Either answer passes: a list, or a refusal that mentions windows.
        if ((bool)windows["ok"]!)
        {
            Assert.IsType<JsonArray>(windows["windows"]);
        }
        else
        {
            Assert.Contains("window", (string)windows["error"]!, StringComparison.Ordinal);
        }

        // A failed command comes back as an answer with ok set to false, and the connection stays
        // usable for the commands that follow.
        JsonObject missing = client.Send("click", ("path", "UIRoot/NoSuchButton"));
        Assert.False((bool)missing["ok"]!);
        Assert.Contains("NoSuchButton", (string)missing["error"]!, StringComparison.Ordinal);
        Assert.False((bool)client.Send("bogus")["ok"]!);
        JsonObject tap = client.Send("tapBoard", ("x", 7), ("y", 7)); // the test scene has no board
        Assert.False((bool)tap["ok"]!);
        Assert.Contains("board", (string)tap["error"]!, StringComparison.Ordinal);

        Assert.True((bool)client.Send("quit")["ok"]!);
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        Assert.Equal(0, client.ExitCode);
        // Read after the exit, when the log is complete, and before the using declaration deletes
        // the data folder.
        Assert.Contains("Engine stopping", File.ReadAllText(Path.Combine(client.DataDir, "Player.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void StopSignalEndsTheClientThroughItsTeardown()
    {
        using ClientProcess client = ClientProcess.Start(window: false, "--scene", "EngineTestScene");
        Assert.True((bool)client.Send("scene")["ok"]!);

        client.Terminate();

        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
        // A process ended by SIGTERM without its own handling reports a nonzero code, so 0 shows
        // an orderly shutdown.
        Assert.Equal(0, client.ExitCode);
        string log = File.ReadAllText(Path.Combine(client.DataDir, "Player.log"));
        Assert.Contains("Stop signal (SIGTERM) received", log, StringComparison.Ordinal);
        Assert.Contains("Engine stopping", log, StringComparison.Ordinal);
    }

    [Fact]
    public void WindowDrawsChineseTextIntoAScreenshot()
    {
        using ClientProcess client = ClientProcess.Start(window: true, "--scene", "EngineTestScene");
        string file = Path.Combine(TestOutput.Folder, "engine-test-scene.png");
        client.WaitFrames(3); // a few frames drawn, so that the atlas holds the scene's characters

        JsonObject shot = client.Send("screenshot", ("file", file));

        Assert.True((bool)shot["ok"]!, shot.ToJsonString());
        Png png = Png.Read(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The title (dark text on the light background) covers part of its box, not all of it.
        double dark = png.Fraction(390, 100, 500, 80, static (r, g, b) => r + g + b < 300);
        // The box has 500 × 80 = 40,000 pixels, so 2,000 to 24,000 must be dark. Missing text
        // falls below the range and a solid block lies above it.
        Assert.InRange(dark, 0.05, 0.6);
        // The button's label: light text on the dark button.
        double light = png.Fraction(520, 350, 240, 60, static (r, g, b) => r + g + b > 600);
        // Of 14,400 pixels at least 432 must be light.
        Assert.InRange(light, 0.03, 0.6);
        client.Send("quit");
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(15)), client.Output);
    }
}
