using System.Diagnostics;

namespace Client.Tests;

/// <summary>
/// Every panel in the real window: the gallery opens each one in turn with sample contents and
/// photographs it. The pictures stay in the test output's look-screenshots folder to be looked at.
/// </summary>
public sealed class LookWindowTests
{
    [Fact]
    public void GalleryPhotographsEveryPanelInTheWindow()
    {
        string output = Path.Combine(AppContext.BaseDirectory, "look-screenshots");
        if (Directory.Exists(output))
        {
            Directory.Delete(output, recursive: true);
        }

        (int exit, string log) = RunGallery(output, TimeSpan.FromSeconds(120), attempt: 0);
        // Without a display each run starts its own X server; two starting at once may race for
        // the same display number, so a run that could not open its display is tried again.
        for (int attempt = 1; attempt < 3 && log.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
        {
            (exit, log) = RunGallery(output, TimeSpan.FromSeconds(120), attempt);
        }
        Assert.True(exit == 0, $"the gallery exited with {exit}:\n{log}");
        string[] report = File.ReadAllLines(Path.Combine(output, "report.txt"));
        string[] pictures = report.Where(l => l.EndsWith(".png", StringComparison.Ordinal)).ToArray();
        Assert.True(pictures.Length >= 26, string.Join("\n", report));
        // Every panel shown had its component with every widget field bound.
        Assert.DoesNotContain(report, l => l.StartsWith("PROBLEM", StringComparison.Ordinal));

        foreach (string file in pictures)
        {
            LookPicture shot = LookFiles.ReadPng(Path.Combine(output, file));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // A drawn panel has pictures and text on it: many distinct colours, not a blank frame.
            // And the frame is opaque everywhere: translucent dialogs and masks blend into it
            // without making the frame itself see-through (which would darken it on screen).
            var colours = new HashSet<int>();
            int seeThrough = 0;
            for (int y = 0; y < shot.Height; y += 3)
            {
                for (int x = 0; x < shot.Width; x += 3)
                {
                    var (r, g, b, a) = shot.At(x, y);
                    colours.Add((r << 16) | (g << 8) | b);
                    seeThrough += a < 255 ? 1 : 0;
                }
            }
            Assert.True(seeThrough == 0, $"{file} has {seeThrough} see-through pixels");
            Assert.True(colours.Count > 300, $"{file} shows only {colours.Count} colours");
        }

        // On the fight board the stones sit on the grid: the centre pixel of the black stone at
        // intersection (7, 7) is dark, the bare intersection (7, 3) shows wood around its lines.
        LookPicture board = LookFiles.ReadPng(Path.Combine(output, "08_fight_board.png"));
        (float cx, float cy) = (640f, 324f);
        Assert.True(board.Luminance((int)cx, (int)cy) < 0.25f, "no black stone at the board's centre");
        Assert.True(board.Luminance((int)cx + 10, (int)cy + 4 * 38 + 10) > 0.5f, "no wood at a bare square");
    }

    private static (int Exit, string Log) RunGallery(string output, TimeSpan limit, int attempt)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "LookGallery.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            string server = (300 + (Environment.ProcessId + attempt * 7919) % 600).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (string a in new[] { "-n", server, "-s", "-screen 0 1280x720x24", dotnet })
            {
                psi.ArgumentList.Add(a);
            }
        }
        else
        {
            psi.FileName = dotnet;
        }
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(output);

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
