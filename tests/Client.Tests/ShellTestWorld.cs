using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Client.Tests;

/// <summary>
/// A fresh engine world and a fresh client for one test, with its own persistent folder and its own
/// streaming-assets folder holding the client's shipped files and packages.
/// </summary>
internal sealed class ShellTestWorld : IDisposable
{
    private readonly string _root;
    private readonly int _firstLogLine;
    private readonly int _firstPlay;
    private readonly (string Persistent, string Data, string Streaming) _previousFolders;

    private ShellTestWorld()
    {
        EngineHost.ResetWorld();
        ClientWorldReset.All();
        ClientOptions.NoLocalServer = true;

        // Start-up connects to the game server: point it at a loopback port where nothing listens.
        ClientOptions.ServerHost = "127.0.0.1";
        ClientOptions.ServerPort = Processes.FreePort();
        _root = Path.Combine(Path.GetTempPath(), "gomoku-shell-tests", Guid.NewGuid().ToString("N"));
        PersistentDir = Path.Combine(_root, "persistent");
        StreamingDir = Path.Combine(_root, "app", "StreamingAssets");
        Directory.CreateDirectory(PersistentDir);
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), StreamingDir);
        _previousFolders = (Application.persistentDataPath, Application.dataPath, Application.streamingAssetsPath);
        Application.persistentDataPath = PersistentDir;
        Application.dataPath = Path.Combine(_root, "app");
        Application.streamingAssetsPath = StreamingDir;
        _firstLogLine = EngineLog.Count;
        _firstPlay = AudioLog.Count;
        Host = new GameObject("TestRoutineHost").AddComponent<RoutineHost>();
    }

    public string PersistentDir { get; }

    public string StreamingDir { get; }

    /// <summary>A component to run routines on, as the shell's component does in the game.</summary>
    public MonoBehaviour Host { get; }

    public bool QuitRequested => EngineHost.QuitRequested;

    public static ShellTestWorld Fresh() => new();

    public void Dispose()
    {
        EngineHost.ResetWorld();
        ClientWorldReset.All();
        ClientOptions.Reset();

        // The engine keeps its folders across world resets: give the next test the defaults again,
        // not these folders, which are deleted now.
        Application.persistentDataPath = null!;
        Application.streamingAssetsPath = null!;
        Application.dataPath = null!;
        try
        {
            // Later tests of other kinds read the application's own folders: give them back.
            (Application.persistentDataPath, Application.dataPath, Application.streamingAssetsPath) = _previousFolders;
            Directory.Delete(_root, recursive: true);

            // The folder all of them share goes too once no other test's folder is left in it.
            Directory.Delete(Path.GetDirectoryName(_root)!);
        }
        catch (IOException)
        {
        }
    }

    public void RunFrames(int frames, float seconds) => EngineHost.Step(frames, seconds);

    /// <summary>Runs frames of 0.05 s for the given game time.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Round(seconds / 0.05f);
        EngineHost.Step(frames, 0.05f);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for work off the main thread; at most 5 s.</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5))
            {
                return false;
            }

            EngineHost.Step(0.02f);
            Thread.Sleep(1);
        }

        return true;
    }

    public IReadOnlyList<string> LogLines() => Lines(LogType.Log);

    public IReadOnlyList<string> ErrorLines() => Lines(LogType.Error);

    public IReadOnlyList<string> PlayedClips() => AudioLog.Since(_firstPlay).Select(p => p.Clip).ToArray();

    /// <summary>Puts the shipped store files into the persistent folder, as the first-run copy does.</summary>
    public void InstallShippedStores()
    {
        foreach (string name in new[] { JsonPath.allMsgDataStrName, JsonPath.userJsonStrName, JsonPath.userRankListStrName })
        {
            File.Copy(Path.Combine(StreamingDir, name), Path.Combine(PersistentDir, name), overwrite: true);
        }
    }

    /// <summary>
    /// The interface roots and the window manager, as start-up sets them up; with
    /// <paramref name="updateEveryFrame"/> the open windows are updated every frame, as the shell does.
    /// </summary>
    public void StartWindowManager(bool updateEveryFrame = false)
    {
        if (updateEveryFrame)
        {
            Host.gameObject.AddComponent<WindowUpdater>();
        }

        var uiRoot = new GameObject("UIRoot", typeof(RectTransform));
        var windRoot = new GameObject("WindRoot", typeof(RectTransform));
        windRoot.transform.SetParent(uiRoot.transform, false);
        var rootRect = (RectTransform)windRoot.transform;
        rootRect.anchorMin = Vector2.zero;
        rootRect.anchorMax = Vector2.one;
        rootRect.sizeDelta = Vector2.zero;
        ResManager.Instance.Init(Host);
        UIManager.Instance.Init((RectTransform)uiRoot.transform, rootRect, null, null);
    }

    public AudioManager StartAudio(bool initialise = true)
    {
        ResManager.Instance.Init(Host);
        AudioManager audio = new GameObject("Audio").AddComponent<AudioManager>();
        if (initialise)
        {
            audio.Init();
        }

        return audio;
    }

    /// <summary>Builds the start-up scene and runs the frame in which the shell starts.</summary>
    public GameStartManager StartShell()
    {
        StartupScene.Build();
        RunFrames(1, 0.02f);
        return GameStartManager.Instance!;
    }

    /// <summary>Writes a package file under GameRes and gives its path as callers pass it.</summary>
    public string BuildPackage(string name, params (string Name, object Content)[] entries)
    {
        string folder = Path.Combine(StreamingDir, "GameRes");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach ((string entryName, object content) in entries)
            {
                (string file, byte[] bytes) = content switch
                {
                    string json => (entryName + ".json", Encoding.UTF8.GetBytes(json)),
                    byte[] png => (entryName + ".png", png),
                    _ => throw new ArgumentException("a package entry is JSON text or PNG bytes"),
                };
                using Stream stream = zip.CreateEntry(file).Open();
                stream.Write(bytes);
            }
        }

        return StreamingDir + "/GameRes/" + name;
    }

    /// <summary>A small prefab: a UI object with one child named <paramref name="childName"/>.</summary>
    public static string PrefabJson(string childName) =>
        "{\"name\":\"Item\",\"rect\":{\"size\":[10,10]},\"children\":[{\"name\":\"" + childName + "\"}]}";

    /// <summary>A plain white PNG picture of the given size.</summary>
    public static byte[] PngBytes(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width * 4; x++)
            {
                raw.WriteByte(255);
            }
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        uint crc = Crc32(typeBytes.Concat(data).ToArray());
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        png.Write(crcBytes);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private IReadOnlyList<string> Lines(LogType level) =>
        EngineLog.Since(_firstLogLine).Where(l => l.Level == level).Select(l => l.Text).ToArray();

    private sealed class RoutineHost : MonoBehaviour
    {
    }

    private sealed class WindowUpdater : MonoBehaviour
    {
        protected override void Update() => UIManager.Instance.OnUpdate();
    }
}
