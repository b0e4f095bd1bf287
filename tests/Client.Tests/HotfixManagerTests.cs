/*
 * Drives HotFixManager against a test update server, from reading the local version to loading a
 * downloaded package. A test publishes files and sets the server's XML, then calls Check, which
 * gives true when there is something to fetch, false when there is not and null when the check
 * ended in an error. StartDownLoadAB then runs as a coroutine on the shell's host, and frames are
 * run until its callback or an event arrives. Downloaded files are used only after
 * AddHotFixAssetsDic has indexed the folder.
 */
using System.Text;
using Gomoku.Client;
using Gomoku.Engine;
using static Client.Tests.HotfixTestWorld;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class HotfixManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private HotfixTestWorld _world = null!;

    private static HotFixManager Hot => HotFixManager.Instance;

    public async Task InitializeAsync()
    {
        _world = await HotfixTestWorld.StartAsync();
        Hot.Init(_world.Shell.Host);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Only the first line counts. It is split at ";" into fields and each field at "|" into key
    /// and value; the first gives the version, the second the package name, and further fields are
    /// ignored. Reading stops at the first gap: "v;p|demo" leaves both null although the package is
    /// there, while "v|1.3;p" keeps 1.3.
    /// </summary>
    [Theory]
    [InlineData("v|1.2;p|demo", "1.2", "demo", null)]
    [InlineData("v|1.2;p|demo;x|y\nsecond|line", "1.2", "demo", null)]
    [InlineData("", null, null, "第一行数据为空数据")]
    [InlineData("v|1.2", null, null, "数据表未分割出我们需要的内容")]
    [InlineData("v;p|demo", null, null, "strVersion:为空")]
    [InlineData("v|1.3;p", "1.3", null, "strPackageName:为空")]
    public void TheVersionTextGivesTheVersionAndPackageName(string text, string? version, string? package, string? error)
    {
        _world.WriteVersion(text);

        Hot.ReadVersion();

        Assert.Equal(version, Hot.currentVersion);
        Assert.Equal(package, Hot.currentPackageName);
        if (error is null)
        {
            Assert.Empty(_world.Shell.ErrorLines());
        }
        else
        {
            Assert.Contains(error, _world.Shell.ErrorLines());
        }
    }

    [Fact]
    public void AMissingVersionTextIsAnError()
    {
        // The version text lies in the data folder's Resources, not among the downloads.
        File.Delete(Path.Combine(Application.dataPath, "Resources", "Version.txt"));

        Hot.ReadVersion();

        Assert.Contains("未读到本地版本", _world.Shell.ErrorLines());
        Assert.Null(Hot.currentVersion);
    }

    [Fact]
    public void OnlyTheLastPatchListOfTheCurrentVersionIsUsedAndAdoptedLocally()
    {
        FileEntry old = _world.Publish("old.bin", Bytes(10), 10);
        FileEntry a = _world.Publish("a.bin", Bytes(20), 2048);
        FileEntry b = _world.Publish("b.bin", Bytes(30), 1536);
        FileEntry other = _world.Publish("other.bin", Bytes(40), 99);
        // Version 1.2 is the current one. List 9 has the highest number but belongs to 1.1, and
        // list 3 comes before list 4, so only a.bin and b.bin may be chosen.
        _world.Server.ServerInfoXml = ServerXml(("1.1", new[] { (9, new[] { other }) }), ("1.2", new[] { (3, new[] { old }), (4, new[] { a, b }) }));

        Assert.True(_world.Check());

        Assert.Equal(4, Hot.CurPatchs!.Version);
        Assert.Equal(new[] { "a.bin", "b.bin" }, Hot.DownLoadList.Select(p => p.Name));
        Assert.Equal(2, Hot.LoadFileCount);
        // The sum of the published sizes of the chosen files: 2048 + 1536 = 3584.
        Assert.Equal(3584f, Hot.LoadSunSize);
        Assert.Equal(_world.DownLoadDir + "/a.bin", Hot.ComputeABPath("a.bin"));
        // A file outside the chosen list has no download path, and the answer is an empty string,
        // not null.
        Assert.Equal(string.Empty, Hot.ComputeABPath("old.bin"));

        // No local copy yet: the server file becomes the local one.
        Assert.True(File.Exists(_world.LocalInfoPath));
        Assert.False(File.Exists(_world.ServerInfoPath));
        // The logged version is that of the first entry in the server file, not the one whose
        // patches are used.
        Assert.Contains("当前服务器版本:1.1", _world.Shell.LogLines());
        // The check only prepares the list; the flag is set by the download pass.
        Assert.False(Hot.StartDownLoad);
    }

    [Fact]
    public void ALocalCopyWithTheSameListNumberIsKept()
    {
        FileEntry a = _world.Publish("a.bin", Bytes(20), 10);
        // The local text has only list 4 while the server's also has list 3. The texts differ but
        // the last list number is equal, so comparing the file afterwards shows whether it was
        // replaced.
        string local = ServerXml(("1.2", new[] { (4, new[] { a }) }));
        File.WriteAllText(_world.LocalInfoPath, local);
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (3, new[] { a }), (4, new[] { a }) }));

        Assert.True(_world.Check());

        Assert.False(Hot.CompareLocalAndServerPatch());
        Assert.Equal(local, File.ReadAllText(_world.LocalInfoPath));
        // The server file is moved only when it is adopted; here it stays beside the local one.
        Assert.True(File.Exists(_world.ServerInfoPath));

        // A new list number replaces the local copy.
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (5, new[] { a }) }));
        Assert.True(_world.Check());
        Assert.Contains("Version=\"5\"", File.ReadAllText(_world.LocalInfoPath));
    }

    [Fact]
    public void AFileAlreadyInPlaceIsNotFetched()
    {
        byte[] content = Bytes(50);
        FileEntry have = _world.Publish("have.bin", content, 700);
        FileEntry need = _world.Publish("need.bin", Bytes(60), 300);
        Directory.CreateDirectory(_world.DownLoadDir);
        // The same bytes as published, so the checksum matches and the file drops out of the list,
        // the count and the size: 300 remains of 1000.
        File.WriteAllBytes(_world.DownLoadDir + "/have.bin", content);
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { have, need }) }));

        Assert.True(_world.Check());

        Assert.Equal(new[] { "need.bin" }, Hot.DownLoadList.Select(p => p.Name));
        Assert.Equal(1, Hot.LoadFileCount);
        Assert.Equal(300f, Hot.LoadSunSize);
    }

    [Fact]
    public void NothingForTheCurrentVersionMeansNoDownload()
    {
        FileEntry a = _world.Publish("a.bin", Bytes(20), 10);
        _world.Server.ServerInfoXml = ServerXml(("2.0", new[] { (1, new[] { a }) }));

        Assert.False(_world.Check());

        Assert.Empty(Hot.DownLoadList);
        Assert.Equal(0f, Hot.LoadSunSize);
        Assert.False(Hot.StartDownLoad);
        // Not a single request for the file may have reached the server.
        Assert.Equal(0, _world.Server.Hits("/files/a.bin"));
    }

    /// <summary>
    /// A patch lists its platforms separated by ";". Linux players take the files marked
    /// StandaloneWindows64, as Windows players do, and iPhone players those marked IOS.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, new[] { "mobile.bin", "all.bin" })]
    [InlineData(RuntimePlatform.IPhonePlayer, new[] { "mobile.bin", "all.bin" })]
    [InlineData(RuntimePlatform.LinuxPlayer, new[] { "desktop.bin", "all.bin" })]
    [InlineData(RuntimePlatform.WindowsPlayer, new[] { "desktop.bin", "all.bin" })]
    public void OnlyTheFilesOfTheRunningPlatformAreFetched(RuntimePlatform platform, string[] expected)
    {
        // Has to be set before the check, which does the filtering.
        HotFixManager.PlatformOverride = platform;
        FileEntry mobile = _world.Publish("mobile.bin", Bytes(1), 1, "Android;IOS");
        FileEntry desktop = _world.Publish("desktop.bin", Bytes(2), 1, "StandaloneWindows64");
        FileEntry all = _world.Publish("all.bin", Bytes(3), 1, "StandaloneWindows64;Android;IOS");
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { mobile, desktop, all }) }));

        Assert.True(_world.Check());

        Assert.Equal(expected, Hot.DownLoadList.Select(p => p.Name));
    }

    [Fact]
    public void APassWhoseFilesVerifyCallsBackOnceAndIndexesThem()
    {
        byte[] a = Bytes(70, 5000);
        byte[] b = Bytes(80, 300);
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { _world.Publish("a.bin", a, 5), _world.Publish("b.bin", b, 1) }) }));
        // Nothing is downloaded yet, and an unknown name gives an empty string.
        Assert.Equal(string.Empty, Hot.GetPathByAssetIsHotfix("a.bin"));
        Assert.True(_world.Check());
        int calls = 0;
        int overs = 0;
        Hot.LoadOver += () => overs++;

        _world.Shell.Host.StartCoroutine(Hot.StartDownLoadAB(() => calls++));
        // True straight after the start: the coroutine runs up to its first wait at once, without
        // a frame.
        Assert.True(Hot.StartDownLoad);
        Assert.True(_world.Shell.RunUntil(() => calls > 0));
        // The extra frames would bring out a second callback or event.
        _world.Shell.RunFrames(5, 0.02f);

        Assert.Equal(1, calls);
        Assert.Equal(1, overs);
        Assert.False(Hot.StartDownLoad);
        Assert.Equal(a, File.ReadAllBytes(_world.DownLoadDir + "/a.bin"));
        Assert.Equal(b, File.ReadAllBytes(_world.DownLoadDir + "/b.bin"));
        // 5 + 1 from the sizes in the patch list, not from the 5000 and 300 bytes transferred.
        Assert.Equal(6f, Hot.GetLoadSize());
        Assert.Equal(1f, Hot.GetProgress());
        Assert.Equal(1, _world.Server.Hits("/files/a.bin"));

        // The index is built at start-up, so the new files are found from the next start on.
        Assert.Equal(string.Empty, Hot.GetPathByAssetIsHotfix("a.bin"));
        Hot.AddHotFixAssetsDic();
        Assert.Equal(_world.DownLoadDir + "/a.bin", Hot.GetPathByAssetIsHotfix("a.bin"));
    }

    [Fact]
    public void AnUpperCaseChecksumNeverVerifiesAndEndsInItemErrorAfterFiveFetches()
    {
        byte[] content = Bytes(90);
        FileEntry good = _world.Publish("good.bin", Bytes(91), 1);
        // The bytes are right and only the letter case of the checksum differs. The comparison is
        // exact, so the server has to publish checksums in lower case.
        FileEntry bad = _world.Publish("bad.bin", content, 1, md5: HotfixUpdateServer.Md5(content).ToUpperInvariant());
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { bad, good }) }));
        Assert.True(_world.Check());
        string? failed = null;
        int calls = 0;
        Hot.ItemError += names => failed = names;

        _world.Shell.Host.StartCoroutine(Hot.StartDownLoadAB(() => calls++));
        Assert.True(_world.Shell.RunUntil(() => failed is not null));
        _world.Shell.RunFrames(5, 0.02f);

        // The event gets the failed names, each followed by ";". Files that verified are not
        // named.
        Assert.Equal("bad.bin;", failed);
        // The first fetch and four retries make five, and TryDownLoadCount counts only the
        // retries. good.bin comes after the failing file in the list, yet it is fetched, and just
        // once.
        Assert.Equal(5, _world.Server.Hits("/files/bad.bin"));
        Assert.Equal(1, _world.Server.Hits("/files/good.bin"));
        Assert.Equal(4, Hot.TryDownLoadCount);
        // The success callback stays silent when a file has failed for good; ItemError takes its
        // place.
        Assert.Equal(0, calls);
        Assert.False(Hot.StartDownLoad);
        Assert.Contains("资源重复下载超过4此,MD5校验都失败,请检查资源:bad.bin;", _world.Shell.ErrorLines());
        Assert.Contains("此文件bad.binMD5校验失败,即将重新下载", _world.Shell.LogLines());
    }

    /// <summary>
    /// The first four cases have a bad name with a path upwards, a subfolder, dots only or nothing.
    /// The last two have a good name but a URL whose last part is not a plain file name. Either one
    /// is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin", "escape.bin")]
    [InlineData("sub/escape.bin", "escape.bin")]
    [InlineData("..", "..")]
    [InlineData("", "escape.bin")]
    [InlineData("escape.bin", "..\\..\\escape.bin")]
    [InlineData("escape.bin", "")]
    public void APatchThatIsNotAPlainFileNameIsRefusedAndNeverWritten(string name, string urlSegment)
    {
        byte[] content = Bytes(100);
        _world.Server.Publish(urlSegment, content);
        var entry = new FileEntry(name, _world.Server.BaseUrl + "/files/" + urlSegment, "StandaloneWindows64", HotfixUpdateServer.Md5(content), 1);
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { entry }) }));

        Assert.False(_world.Check());

        Assert.Contains(_world.Shell.ErrorLines(), line => line.StartsWith("热更文件名不合法,已拒绝:", StringComparison.Ordinal));
        Assert.Empty(Hot.DownLoadList);
        // The one request is for the server's XML; the refused patch was not asked for.
        Assert.Equal(1, _world.Server.TotalHits);
        Assert.False(File.Exists(Path.Combine(_world.Shell.PersistentDir, "escape.bin")));

        // A pass handed such a patch directly writes, at most, a plain file in the download folder.
        bool done = false;
        // A list given as second argument is used in place of the one from the check, so the
        // refusal there does not apply and the pass itself must keep the write inside the folder.
        _world.Shell.Host.StartCoroutine(Hot.StartDownLoadAB(() => done = true, new List<Patch> { new() { Name = name, Url = entry.Url, Md5 = entry.Md5 } }));
        Assert.True(_world.Shell.RunUntil(() => done));
        Assert.False(File.Exists(Path.Combine(_world.Shell.PersistentDir, "escape.bin")));
        Assert.False(Directory.Exists(Path.Combine(_world.DownLoadDir, "sub")));
        Assert.All(Directory.GetFileSystemEntries(_world.DownLoadDir), entryPath => Assert.True(File.Exists(entryPath)));
    }

    [Fact]
    public void AnUnreachableServerRaisesServerInfoErrorOnceWithoutCallback()
    {
        // Nothing listens on a free port, so the connection fails. The address must be set before
        // the check reads it.
        BuiltInSettings.Override(new BuiltInSettings { UpdateServer = "http://127.0.0.1:" + Processes.FreePort() });
        int errors = 0;
        bool called = false;
        Hot.ServerInfoError += () => errors++;

        // Called directly and not through the world's Check, so that a call of the callback can be
        // seen.
        Hot.CheckVersion(_ => called = true);
        Assert.True(_world.Shell.RunUntil(() => errors > 0));
        // Further frames, so that an event raised twice would be counted.
        _world.Shell.RunFrames(5, 0.02f);

        Assert.Equal(1, errors);
        Assert.False(called);
        Assert.Contains(_world.Shell.ErrorLines(), line => line.StartsWith("Download Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnreadableServerFileRaisesServerInfoError()
    {
        // The server answers, but the XML is cut off. The failure therefore lies in parsing, and
        // it must raise the same event as a failed download.
        _world.Server.ServerInfoXml = "<ServerInfo><GameVersion";
        int errors = 0;
        Hot.ServerInfoError += () => errors++;

        Assert.Null(_world.Check());

        Assert.Equal(1, errors);
    }

    [Fact]
    public void AnEmptyFirstEntryIsReportedAndTheCheckGoesOn()
    {
        FileEntry a = _world.Publish("a.bin", Bytes(20), 10);
        // The first entry has no patch lists, which is logged as an error, but the search still
        // goes on to 1.2.
        _world.Server.ServerInfoXml = ServerXml(("1.0", Array.Empty<(int, FileEntry[])>()), ("1.2", new[] { (1, new[] { a }) }));

        Assert.True(_world.Check());

        Assert.Contains("更新内容为空,请检查服务器表是否配置正确.", _world.Shell.ErrorLines());
    }

    [Fact]
    public void ADownloadedPackageIsLoadedInPlaceOfTheBuiltInOne()
    {
        // The child's name tells later which of the two packages the object came from.
        string builtIn = _world.Shell.BuildPackage("pieces", ("Stone", ShellTestWorld.PrefabJson("BuiltInChild")));
        string hotFolder = Path.Combine(_world.Shell.PersistentDir, "served");
        Directory.CreateDirectory(hotFolder);
        // The entry "Stone.json" is what loads under the asset name "Stone".
        byte[] hotPackage = Zip(("Stone.json", ShellTestWorld.PrefabJson("HotChild")));
        _world.Server.ServerInfoXml = ServerXml(("1.2", new[] { (1, new[] { _world.Publish("pieces", hotPackage, 1) }) }));
        ResManager.Instance.Init(_world.Shell.Host);
        // The link between the two managers: ResManager asks this lookup on loads and releases.
        // The index built next is still empty, so the first load takes the built-in package.
        ResManager.DownloadedPackageLookup = Hot.GetPathByAssetIsHotfix;
        Hot.AddHotFixAssetsDic();
        var parent = new GameObject("Parent");

        GameObject before = ResManager.Instance.ResLoadInstanceGameObjct("Stone", builtIn, true, parent.transform)!;
        Assert.NotNull(before.transform.Find("BuiltInChild"));
        // Must happen before the index changes. The release goes through the lookup as well and
        // would afterwards search under the downloaded path, where this object is not counted.
        Assert.True(ResManager.Instance.ReleaseInsGameObject(builtIn, before));

        Assert.True(_world.Check());
        bool done = false;
        _world.Shell.Host.StartCoroutine(Hot.StartDownLoadAB(() => done = true));
        Assert.True(_world.Shell.RunUntil(() => done));

        // The next start indexes the download folder before anything loads.
        Hot.AddHotFixAssetsDic();
        GameObject after = ResManager.Instance.ResLoadInstanceGameObjct("Stone", builtIn, true, parent.transform)!;
        Assert.NotNull(after.transform.Find("HotChild"));
        Assert.True(ResManager.Instance.allResInsGameObjctDic.ContainsKey(_world.DownLoadDir + "/pieces"));
        // Released with the built-in path although it was loaded from the download; the lookup
        // leads both to the same entry.
        Assert.True(ResManager.Instance.ReleaseInsGameObject(builtIn, after));
        Assert.Empty(ResManager.Instance.allResInsGameObjctDic);
    }

    [Fact]
    public void TheChecksumHelpersAgreeWithTheFile()
    {
        string path = Path.Combine(_world.Shell.PersistentDir, "sum.bin");
        byte[] content = Encoding.UTF8.GetBytes("五子棋");
        // The first content is 4096 bytes and the second only 9, so a file that was written over
        // without being shortened would keep a tail.
        FileTool.CreateFile(path, Bytes(1, 4096));
        FileTool.CreateFile(path, content);

        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Equal(HotfixUpdateServer.Md5(content), MD5Manager.Instance.BuildFileMd5(path));
        // GetMd5 returns a saved checksum and does not compute one: it is empty until SaveMd5 has
        // run. BuildFileMd5 computes it from the file and gives null with an error line when the
        // file is missing.
        Assert.Equal(string.Empty, MD5Manager.Instance.GetMd5(path));
        MD5Manager.Instance.SaveMd5(path);
        Assert.Equal(HotfixUpdateServer.Md5(content), MD5Manager.Instance.GetMd5(path));
        Assert.Null(MD5Manager.Instance.BuildFileMd5(path + ".missing"));
        Assert.NotEmpty(_world.Shell.ErrorLines());
    }

    /// <summary>
    /// The seed makes the content repeatable: equal seeds and lengths give equal bytes and so equal
    /// checksums, while different seeds keep the files of a test apart.
    /// </summary>
    private static byte[] Bytes(int seed, int length = 64)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        var memory = new MemoryStream();
        // The archive writes its directory when it is disposed, so the bytes may be taken only
        // after this block. leaveOpen keeps the memory stream open until then.
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each entry's stream closes at the end of its turn, because an archive being created
            // can have only one entry open for writing at a time.
            foreach ((string name, string text) in entries)
            {
                using Stream stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return memory.ToArray();
    }
}
