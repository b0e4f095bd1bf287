/*
 * Runs EngineTestHost.dll as a child process and checks it from outside, through its console
 * lines, a screenshot, its log file and its exit code. HostProcess.Start launches it with a data
 * folder of its own, and reader callbacks gather both output streams into one locked buffer. Tests
 * wait for the ready line first, then send input through xdotool or a signal through kill, and
 * wait for the line or exit that proves the effect. Disposing the HostProcess ends a child that
 * still runs and deletes its data folder, so files there have to be read before.
 */
using System.Diagnostics;
using System.Text;

namespace Engine.Tests;

/// <summary>
/// The engine as its own process (tools/EngineTestHost): the real window on the window tests'
/// own display, driven from outside by a real pointer and keyboard (xdotool), and ended by a
/// stop signal.
/// </summary>
public sealed class EngineHostProcessTests
{
    [Fact]
    public void WindowDrawsChineseTextIntoAScreenshot()
    {
        string file = Path.Combine(TestOutput.Folder, "engine-test-scene.png");
        // A file left by an earlier run would let the test pass without a new screenshot.
        File.Delete(file);
        using HostProcess host = HostProcess.Start(window: true, "--screenshot", file);

        Assert.True(host.WaitForLine("Engine test scene ready"), host.Output);
        Png png = Png.Read(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // The title (dark text on the light background) covers part of its box, not all of it.
        double dark = png.Fraction(390, 100, 500, 80, static (r, g, b) => r + g + b < 300);
        // The lower bound catches missing text and the upper one a box filled solid.
        Assert.InRange(dark, 0.05, 0.6);
        // The button's label: light text on the dark button.
        double light = png.Fraction(520, 350, 240, 60, static (r, g, b) => r + g + b > 600);
        Assert.InRange(light, 0.03, 0.6);
    }

    [Fact]
    public void InstantClicksAndKeyTapsFromARealPointerAllCount()
    {
        Assert.True(Processes.FindOnPath("xdotool") is not null, "xdotool is needed to drive the window (scripts/install-deps.sh installs it)");
        using HostProcess host = HostProcess.Start(window: true);
        Assert.True(host.WaitForLine("Engine test scene ready"), host.Output);
        // --sync makes xdotool wait until the window exists; the first line of its answer is the
        // window id.
        string window = host.Xdotool("search", "--sync", "--pid", host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

        // Ten clicks on the button, press and release with no time between them.
        host.Xdotool("mousemove", "--window", window, "640", "380");
        for (int i = 0; i < 10; i++)
        {
            host.Xdotool("click", "1");
        }

        // The awaited line carries a running total, so a lost click would keep it from reaching
        // 10.
        Assert.True(host.WaitForLine("测试按钮点击 10"), host.Output);
        // A double click is two clicks.
        host.Xdotool("click", "--repeat", "2", "--delay", "40", "1");
        Assert.True(host.WaitForLine("测试按钮点击 12"), host.Output);

        // Ten clicks on the toggle: ten changes, ending where it began.
        host.Xdotool("mousemove", "--window", window, "520", "580");
        for (int i = 0; i < 10; i++)
        {
            host.Xdotool("click", "1");
        }

        Assert.True(host.WaitForLine("测试开关 10: 开"), host.Output);

        // Into the field: type, then taps of the editing keys, each down and up at once.
        host.Xdotool("mousemove", "--window", window, "640", "490");
        host.Xdotool("click", "1");
        host.Xdotool("type", "--delay", "0", "abcdefgh");
        Assert.True(host.WaitForLast("测试输入 ", "abcdefgh"), host.Output);
        for (int i = 0; i < 3; i++)
        {
            host.Xdotool("key", "BackSpace");
        }

        // Comparing the newest line matters here: "abcde" may already have been printed while
        // "abcdefgh" was being typed, and a plain search would match that.
        Assert.True(host.WaitForLast("测试输入 ", "abcde"), host.Output);
        // Ten Lefts against five characters: the caret has to stop at the start. Two Rights then
        // put it after "ab", where the X goes in.
        for (int i = 0; i < 10; i++)
        {
            host.Xdotool("key", "Left");
        }

        host.Xdotool("key", "Right", "Right");
        host.Xdotool("type", "X");
        Assert.True(host.WaitForLast("测试输入 ", "abXcde"), host.Output);
        host.Xdotool("key", "Tab", "Return");
        Assert.True(host.WaitForLine("测试输入提交 1: abXcde"), host.Output);
        // Return must submit the field only; a thirteenth click would mean it had also pressed the
        // button.
        Assert.DoesNotContain("测试按钮点击 13", host.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StopSignalEndsTheEngineThroughItsTeardown(bool window)
    {
        using HostProcess host = HostProcess.Start(window);
        Assert.True(host.WaitForLine("Engine test scene ready"), host.Output);

        host.Terminate();

        Assert.True(host.WaitForExit(15), host.Output);
        // Zero shows the process left by its normal path; one killed by the signal itself would
        // report a nonzero code.
        Assert.Equal(0, host.ExitCode);
        string log = File.ReadAllText(Path.Combine(host.DataDir, "Player.log"));
        Assert.Contains("Stop signal (SIGTERM) received", log, StringComparison.Ordinal);
        Assert.Contains("Engine stopping", log, StringComparison.Ordinal);
    }

    /// <summary>The test host as a child process, its output collected line by line.</summary>
    private sealed class HostProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Filled by the two stream callbacks, which run on other threads than the test, so each
        /// access takes the lock on this object.
        /// </summary>
        private readonly StringBuilder _output = new();

        private HostProcess(Process process, string dataDir)
        {
            _process = process;
            DataDir = dataDir;
        }

        public string DataDir { get; }

        public int Id => _process.Id;

        public int ExitCode => _process.ExitCode;

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>Starts the host; a window the loaded display server refused at once is tried again.</summary>
        public static HostProcess Start(bool window, params string[] extra)
        {
            for (int attempt = 1; ; attempt++)
            {
                HostProcess host = StartOnce(window, extra);
                // The host is returned when it is headless, when this is the fourth attempt, or
                // when it is still running once it has printed its start line or 30 seconds have
                // passed. Only a windowed host that has exited is retried, after pauses of 300,
                // 600 and 900 ms.
                if (!window || attempt == 4 || !(Processes.Until(() => host.Output.Contains("Engine started", StringComparison.Ordinal) || host._process.HasExited, 30) && host._process.HasExited))
                {
                    return host;
                }

                host.Dispose();
                Thread.Sleep(300 * attempt);
            }
        }

        private static HostProcess StartOnce(bool window, string[] extra)
        {
            if (window)
            {
                Assert.False(string.IsNullOrEmpty(PrivateDisplay.Name), "the window tests need Xvfb or a display (scripts/install-deps.sh installs Xvfb)");
            }

            // Each attempt gets its own folder, so a retry does not meet files of the failed
            // start.
            string dataDir = Processes.NewFolder("engine-host");
            var psi = new ProcessStartInfo(Processes.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "EngineTestHost.dll"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(dataDir);
            if (!window)
            {
                psi.ArgumentList.Add("--headless");
            }

            foreach (string a in extra)
            {
                psi.ArgumentList.Add(a);
            }

            // SDL's dummy driver plays no sound, so no audio device is needed.
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            if (window)
            {
                psi.Environment["DISPLAY"] = PrivateDisplay.Name;
            }

            Process p = Process.Start(psi) ?? throw new InvalidOperationException("the test host did not start");
            var host = new HostProcess(p, dataDir);
            // Handlers are attached before reading begins, so the first lines are not missed.
            p.OutputDataReceived += (_, e) => host.Append(e.Data);
            p.ErrorDataReceived += (_, e) => host.Append(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return host;
        }

        /// <summary>
        /// An exited process also ends the wait, so a crashed host fails at once instead of after
        /// 30 seconds; the second check decides the result.
        /// </summary>
        public bool WaitForLine(string text, double seconds = 30) =>
            Processes.Until(() => Output.Contains(text, StringComparison.Ordinal) || _process.HasExited, seconds)
            && Output.Contains(text, StringComparison.Ordinal);

        /// <summary>Waits until the last line that starts with <paramref name="prefix"/> ends in exactly <paramref name="rest"/>.</summary>
        public bool WaitForLast(string prefix, string rest, double seconds = 30) =>
            Processes.Until(() => LastLine(prefix) == prefix + rest || _process.HasExited, seconds) && LastLine(prefix) == prefix + rest;

        public string Xdotool(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = PrivateDisplay.Name;
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using Process p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
            // Reading to the end comes before waiting, since a child blocked on a full output pipe
            // would not exit.
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(15_000), "xdotool hangs");
            Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
            return output;
        }

        public void Terminate() => Signal(_process.Id, "TERM");

        public bool WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // Looked up while the process still runs, then removed once it is gone, because a
                // killed process cannot clean up after itself.
                RuntimeFiles left = RuntimeFiles.Of(_process);
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
                left.Remove();
            }

            _process.Dispose();
            Processes.TryDelete(DataDir);
        }

        /// <summary>
        /// Goes through the kill command because Process.Kill sends SIGKILL on Unix, which would
        /// skip the teardown under test.
        /// </summary>
        private static void Signal(int pid, string signal)
        {
            using Process kill = Process.Start("kill", new[] { "-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
            kill.WaitForExit(5000);
        }

        /// <summary>
        /// Null when no line has the prefix yet, which makes WaitForLast keep waiting.
        /// </summary>
        private string? LastLine(string prefix) =>
            Output.Split('\n').Select(static l => l.TrimEnd('\r')).LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));

        private void Append(string? line)
        {
            // A null line is how Process reports the end of a stream.
            if (line is null)
            {
                return;
            }

            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
