using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Gomoku.Engine;

/// <summary>The application's folders, platform, quitting and opening web pages.</summary>
public static class Application
{
    private static readonly List<string> s_openedUrls = new();
    private static string? s_persistentDataPath;
    private static string? s_streamingAssetsPath;
    private static string? s_dataPath;

    /// <summary>Raised on the main thread when the application is about to end.</summary>
    public static event Action? quitting;

    /// <summary>Writable folder for the player's files (set by <c>--data-dir</c>).</summary>
    public static string persistentDataPath
    {
        get => s_persistentDataPath ??= DefaultPersistentPath();
        internal set => s_persistentDataPath = value;
    }

    /// <summary>The read-only files shipped with the application (packages, default stores).</summary>
    public static string streamingAssetsPath
    {
        get => s_streamingAssetsPath ??= Path.Combine(dataPath, "StreamingAssets");
        internal set => s_streamingAssetsPath = value;
    }

    /// <summary>The folder the application runs from.</summary>
    public static string dataPath
    {
        get => s_dataPath ??= AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        internal set => s_dataPath = value;
    }

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "Gomoku");

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        RuntimePlatform.LinuxPlayer;

    public static bool isEditor => false;

    public static bool isMobilePlatform => false;

    public static bool isPlaying => true;

    public static bool isFocused => true;

    public static string version { get; internal set; } = "1.0.0";

    public static string productName { get; internal set; } = "Gomoku";

    public static string companyName { get; internal set; } = "Gomoku";

    public static string identifier { get; internal set; } = "com.gomoku.client";

    /// <summary>Frames per second the window aims at (60 unless set).</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Whether the run-in-background flag is set; the desktop loop always keeps running.</summary>
    public static bool runInBackground { get; set; } = true;

    /// <summary>How the network can be reached; tests may pin it.</summary>
    public static NetworkReachability internetReachability =>
        ReachabilityOverride ?? (NetworkUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    internal static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Addresses passed to <see cref="OpenURL"/>, in order.</summary>
    internal static IReadOnlyList<string> OpenedUrls => s_openedUrls;

    internal static bool QuitRequested { get; private set; }

    internal static int QuitExitCode { get; private set; }

    /// <summary>Ends the application at the end of the current frame.</summary>
    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        if (!QuitRequested)
        {
            Debug.Log("Application quit requested");
        }

        QuitRequested = true;
        QuitExitCode = exitCode;
    }

    /// <summary>
    /// Opens a web page in the system browser. Only http and https addresses, and file addresses
    /// of pages shipped inside the application folder, are opened; the address is passed as one
    /// argument, never through a shell.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !IsShippedPage(uri)))
        {
            Debug.LogError("OpenURL refused an address that is not a web page: " + url);
            return;
        }

        s_openedUrls.Add(uri.AbsoluteUri);
        if (EngineRuntime.Backend is not { HasWindow: true })
        {
            Debug.Log("OpenURL (no window, not opened): " + uri.AbsoluteUri);
            return;
        }

        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using Process? p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"No browser could open {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    internal static void RaiseQuitting()
    {
        try
        {
            quitting?.Invoke();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    internal static void Reset()
    {
        QuitRequested = false;
        QuitExitCode = 0;
        ReachabilityOverride = null;
        s_openedUrls.Clear();
        quitting = null;
        targetFrameRate = 60;
    }

    private static string DefaultPersistentPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, "Gomoku");
    }

    private static bool NetworkUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(static n => n.OperationalStatus == OperationalStatus.Up);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    // A local page may only be one that ships with the application: an existing .html file
    // under the application folder.
    private static bool IsShippedPage(Uri uri)
    {
        if (!uri.IsFile)
        {
            return false;
        }

        string file = Path.GetFullPath(uri.LocalPath);
        string root = Path.GetFullPath(dataPath).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        string extension = Path.GetExtension(file);
        return file.StartsWith(root, StringComparison.Ordinal)
            && (extension.Equals(".html", StringComparison.OrdinalIgnoreCase) || extension.Equals(".htm", StringComparison.OrdinalIgnoreCase))
            && File.Exists(file);
    }
}
