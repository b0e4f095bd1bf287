/*
 * Checks the engine services that reach outside the world: the log and its file, web requests, the
 * stored device identifier, opening addresses and quitting. Tests that need the disk make a
 * uniquely named temp folder, point the engine at it and delete it in a finally block. Web
 * requests complete off the main thread, so StepUntilDone runs frames until the result has come
 * in.
 */
using Gomoku.Engine;

namespace Engine.Tests;

public sealed class PlatformTests : WorldFixture
{
    [Fact]
    public void LogLinesAreNumberedAndGoToTheLogFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gomoku-log-" + Guid.NewGuid().ToString("N"));
        EngineLog.OpenFile(folder);
        try
        {
            Debug.Log("初始化完毕");
            Debug.LogError("物体父级缺失");
            IReadOnlyList<LogLine> lines = EngineLog.Since(0);
            // Indexes 0 and 1 hold only if the log is empty when the test begins. Since(1) then
            // leaves out the first line.
            Assert.Equal(new[] { (0, LogType.Log, "初始化完毕"), (1, LogType.Error, "物体父级缺失") }, lines.Select(static l => (l.Index, l.Level, l.Text)));
            Assert.Single(EngineLog.Since(1));
            string file = EngineLog.FilePath!;
            // The path is taken first, then the file is closed so that its lines are complete on
            // disk before they are read. The finally block closes once more, so a second close has
            // to be harmless.
            EngineLog.CloseFile();
            // The level is written as a prefix only in the file; the line kept in memory has the
            // bare text.
            Assert.Equal(new[] { "初始化完毕", "[error] 物体父级缺失" }, File.ReadAllLines(file));
        }
        finally
        {
            EngineLog.CloseFile();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void WebRequestReadsApplicationPackageAddressesAndRefusesToLeaveTheFolder()
    {
        string streaming = Path.Combine(Path.GetTempPath(), "gomoku-sa-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, "UserData.json"), "{\"id\":1}");
        Application.streamingAssetsPath = streaming;
        try
        {
            // The part after "!/assets/" is looked up in streamingAssetsPath, so an address in the
            // Android package form reads the file written above.
            UnityWebRequest ok = UnityWebRequest.Get("jar:file:///data/app/base.apk!/assets/UserData.json");
            UnityWebRequestAsyncOperation op = ok.SendWebRequest();
            Assert.True(StepUntilDone(op));
            Assert.Equal(UnityWebRequest.Result.Success, ok.result);
            Assert.Equal("{\"id\":1}", ok.downloadHandler.text);
            Assert.Equal(8ul, ok.downloadedBytes);

            // Two steps up from the assets folder would leave it, so the request must end in an
            // error instead of reading the file.
            UnityWebRequest escape = UnityWebRequest.Get("jar:file:///x.apk!/assets/../../etc/passwd");
            escape.SendWebRequest();
            Assert.True(StepUntilDone(escape.SendWebRequest()));
            Assert.Equal(UnityWebRequest.Result.ConnectionError, escape.result);

            UnityWebRequest missing = UnityWebRequest.Get(new Uri(Path.Combine(streaming, "nope.xml")).AbsoluteUri);
            missing.SendWebRequest();
            Assert.True(StepUntilDone(missing.SendWebRequest()));
            Assert.Equal(UnityWebRequest.Result.ConnectionError, missing.result);
            Assert.NotNull(missing.error);
        }
        finally
        {
            Directory.Delete(streaming, true);
        }
    }

    /// <summary>Web requests finish on a worker thread: step frames in real time until done (at most 10 s).</summary>
    private static bool StepUntilDone(AsyncOperation op)
    {
        // Real time is measured because the work does not follow engine time. On a timeout the
        // method returns false, so the caller's assertion fails instead of the test hanging.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!op.isDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            EngineHost.Step();
            Thread.Sleep(2);
        }

        return op.isDone;
    }

    [Fact]
    public void DeviceIdentifierIsKeptInThePersistentFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gomoku-dev-" + Guid.NewGuid().ToString("N"));
        // Set before the identifier is first read, since that is where it is kept. The test does
        // not create the folder itself, yet deletes it at the end, so reading the identifier has
        // to create it.
        Application.persistentDataPath = folder;
        try
        {
            string first = SystemInfo.deviceUniqueIdentifier;
            // Forgets the value held in memory, so the next read has to find the same one in the
            // folder.
            SystemInfo.Reset();
            Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
            Assert.Equal(32, first.Length);
        }
        finally
        {
            SystemInfo.Reset();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void OpenUrlTakesOnlyWebPagesAndQuitIsRecorded()
    {
        Application.OpenURL("https://example.invalid/agreement");
        // Only the web address appears in OpenedUrls; this one is dropped without an exception.
        Application.OpenURL("file:///etc/passwd");
        Assert.Equal(new[] { "https://example.invalid/agreement" }, EngineHost.OpenedUrls);
        Assert.False(EngineHost.QuitRequested);
        Application.Quit();
        Assert.True(EngineHost.QuitRequested);
    }
}
