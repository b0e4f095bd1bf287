/*
 * Starts the real client on its tour scene, waits for the tour's closing log line and checks its
 * report and screenshots. It then works the settings window by commands sent to the running
 * client, and reads the stored values back from the JSON file after that window is closed.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Gomoku.Client;

namespace Client.Tests;

/// <summary>The window framework in the real window: every window of the catalogue opens and closes, and the settings work.</summary>
public sealed class UiWindowTourTests
{
    [Fact]
    public void EveryWindowOpensAndClosesInTheWindowAndTheSettingsAreStored()
    {
        // Without a display the test returns early and counts as passed, not as skipped.
        if (!ShellClientProcess.CanShowWindow)
        {
            return;
        }

        using ShellClientProcess client = ShellClientProcess.StartWindowed("--scene", WindowTour.SceneName);
        Assert.True(client.WaitForLog(l => l == WindowTour.LinePrefix + "完成", 60), client.Output);

        List<string> report = client.LogTexts().Where(l => l.StartsWith(WindowTour.LinePrefix, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(report, l => l.EndsWith("失败", StringComparison.Ordinal));
        foreach (string window in UIManager.WindowNames)
        {
            // A window the tour left out would log no failure, so both success lines are demanded
            // for each name in the catalogue.
            Assert.True(
                report.Contains(WindowTour.LinePrefix + window + " 打开 成功") && report.Contains(WindowTour.LinePrefix + window + " 关闭 成功"),
                window + " was not walked:\n" + string.Join('\n', report));
        }

        foreach (string picture in new[] { "SetWindow", "notice", "firstpanel" })
        {
            Assert.True(new FileInfo(Path.Combine(client.DataDir, "tour", picture + ".png")).Length > 10_000, picture);
        }

        Assert.True((bool)client.Send("slider", ("window", "SetWindow"), ("widget", "bgSlider"), ("value", 0.3))["ok"]!);
        Assert.True((bool)client.Send("slider", ("window", "SetWindow"), ("widget", "btnSlider"), ("value", 0.999))["ok"]!);
        Assert.True((bool)client.Send("toggle", ("window", "SetWindow"), ("widget", "zuoBiaoTog"), ("value", true))["ok"]!);
        JsonObject close = client.Send("click", ("window", "SetWindow"), ("widget", "btnClose"));
        Assert.True((bool)close["ok"]!, close.ToJsonString());

        Assert.True(client.WaitForLog(l => l == WindowTour.LinePrefix + "坐标开关 True", 10), client.Output);
        using JsonDocument stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(client.DataDir, "AllMsgData.json")));
        // Slider values are stored as whole percentages with the fraction cut off: 0.3 becomes 30,
        // and 0.999 becomes 99, where rounding would give 100.
        Assert.Equal(30, stored.RootElement.GetProperty("BgValue").GetInt32());
        Assert.Equal(99, stored.RootElement.GetProperty("BtnValue").GetInt32());
        JsonArray plays = client.Send("sounds", ("since", 0))["plays"]!.AsArray();
        // The last sound played must be the click that closed the window.
        Assert.Equal("btnClick", (string)plays[^1]!["type"]!);
        Assert.DoesNotContain(client.Send("windows")["windows"]!.AsArray(), w => (string)w!["name"]! == "SetWindow");
    }
}
