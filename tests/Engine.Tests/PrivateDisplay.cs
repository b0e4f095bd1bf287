using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Tests;

/// <summary>
/// An X display of the window tests' own (Xvfb on a free display number, started once for the
/// run): other test projects open their windows on the shared display at the same time, and a
/// window that appears over ours would take its clicks, keys and focus.
/// </summary>
public static partial class PrivateDisplay
{
    private static readonly Lazy<string> s_name = new(Start);

    /// <summary>The display's name (":123"); the shared one when Xvfb is not installed.</summary>
    public static string Name => s_name.Value;

    /// <summary>Points this process's own window (SDL reads the C environment) at the private display.</summary>
    public static void UseInThisProcess()
    {
        string name = Name;
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = SetEnv("DISPLAY", name, 1);
        // SDL keeps a copy of the environment from its first use; it must see the display too.
        unsafe
        {
            SDL.SDL3.SDL_SetEnvironmentVariable(SDL.SDL3.SDL_GetEnvironment(), "DISPLAY", name, true);
        }
    }

    private static string Start()
    {
        string? shared = Environment.GetEnvironmentVariable("DISPLAY");
        if (Processes.FindOnPath("Xvfb") is not { } xvfb)
        {
            return shared ?? string.Empty;
        }

        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(300, 900);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            Process server = Process.Start(psi)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            if (Processes.Until(() => Answers($":{n}") || server.HasExited, 15) && !server.HasExited)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    try
                    {
                        server.Kill();
                    }
                    catch (InvalidOperationException)
                    {
                        // Already gone.
                    }
                };
                return $":{n}";
            }

            if (!server.HasExited)
            {
                server.Kill();
            }
        }

        return shared ?? string.Empty;
    }

    /// <summary>Whether a client can connect to the display yet.</summary>
    private static bool Answers(string name)
    {
        nint display = XOpenDisplay(name);
        if (display == 0)
        {
            return false;
        }

        _ = XCloseDisplay(display);
        return true;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
