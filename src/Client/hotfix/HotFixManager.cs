/*
 * Keeps the downloaded packages in step with the last patch list the server holds for this build's
 * version. Init must come first, because CheckVersion and StartDownLoadAB run their coroutines on
 * the object it is given. CheckVersion reads the version, ReadXml fetches and stores the server's
 * XML, and AfterServerInfo fills the download list and tells the callback whether there is
 * anything to fetch. StartDownLoadAB works through that list and hands over to VerifyMD5, which
 * finishes, starts a pass for the failures, or gives up with ItemError. Finding packages for
 * loading is separate and relies on AddHotFixAssetsDic having scanned the folder.
 */
using System.Collections;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The hot update: reads the application's version, fetches the update server's information,
/// works out by MD5 which files of the newest patch list are missing, downloads them one after
/// another into the download folder and checks them, fetching failures again up to four times.
/// The resource manager then loads a downloaded package in place of the built-in one.
/// </summary>
public sealed class HotFixManager : Singleton<HotFixManager>
{
    static HotFixManager() => ClientWorldReset.Register(() => PlatformOverride = null);

    private const int RequestTimeoutSeconds = 30;
    private const string ServerInfoPath = "/ServerInfo.xml";

    private MonoBehaviour? mMono;

    public string? currentVersion;
    public string? currentPackageName;

    private readonly string mDownLoadPath;
    private readonly string serverXmlPerPath;
    private readonly string localXmlPerPath;

    private ServerInfo? serverInfo;
    private ServerInfo? localInfo;
    private VersionInfo? mGameVersionInfo;
    private Patchs? mCurrentPatchs;

    private readonly Dictionary<string, Patch> mHotFixDic = new();
    private readonly List<Patch> mDownLoadList = new();
    private readonly Dictionary<string, Patch> mDownloadDic = new();
    private readonly List<Patch> mAlreadyDownLoadList = new();
    /// <summary>
    /// Expected checksum by file name for the pass under way. It starts with the whole download
    /// list and shrinks to the failed files before a retry pass.
    /// </summary>
    private readonly Dictionary<string, string> mDownLoadMD5Dic = new();
    private DownLoadAssetBundle? mCurrentDownLoadAsset;
    /// <summary>
    /// Filled from the folder on disk, not from a patch list, so it also answers for files fetched
    /// in earlier runs and before any server contact.
    /// </summary>
    private readonly Dictionary<string, string> catchHotAssetsDic = new();

    private bool mIsStartDownLoad;
    private int mTryDownLoadCount;
    private readonly int mMaxTryDownLoadCount = 4;

    public HotFixManager()
    {
        string persistent = Application.persistentDataPath;
        mDownLoadPath = persistent + "/DownLoad";
        serverXmlPerPath = persistent + "/ServerInfo.xml";
        localXmlPerPath = persistent + "/LocalInfo.xml";
    }

    /// <summary>The server information was not obtained.</summary>
    public event Action? ServerInfoError;

    /// <summary>Files still failing after the last re-download; their names, each followed by ";".</summary>
    public event Action<string>? ItemError;

    /// <summary>A download pass verified.</summary>
    public event Action? LoadOver;

    public bool StartDownLoad => mIsStartDownLoad;

    public int LoadFileCount { get; private set; }

    public float LoadSunSize { get; private set; }

    public string? CurVersion => currentVersion;

    public Patchs? CurPatchs => mCurrentPatchs;

    /// <summary>The platform the patch lists are filtered for; tests may pin it.</summary>
    internal static RuntimePlatform? PlatformOverride { get; set; }

    internal static RuntimePlatform RunningPlatform => PlatformOverride ?? Application.platform;

    /// <summary>The address of the server information file, from the update server setting.</summary>
    internal static string ServerInfoUrl => BuiltInSettings.Current.UpdateServer.TrimEnd('/') + ServerInfoPath;

    internal string DownLoadPath => mDownLoadPath;

    internal IReadOnlyList<Patch> DownLoadList => mDownLoadList;

    internal int TryDownLoadCount => mTryDownLoadCount;

    public void Init(MonoBehaviour mono)
    {
        mMono = mono;
        Debug.Log("热更加载管理者初始化完毕......");
    }

    /// <summary>Rebuilds the index of downloaded files, so the resource manager finds them.</summary>
    public void AddHotFixAssetsDic()
    {
        catchHotAssetsDic.Clear();
        try
        {
            // Creating the folder first lets the scan succeed on a device that has never
            // downloaded anything.
            Directory.CreateDirectory(mDownLoadPath);
            foreach (string file in Directory.EnumerateFiles(mDownLoadPath))
            {
                string name = Path.GetFileName(file);
                catchHotAssetsDic[name] = mDownLoadPath + "/" + name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("热更下载目录读取失败:" + mDownLoadPath + "," + e.Message);
        }
    }

    /// <summary>
    /// The callback gets true when files must be fetched and false when none are. Without server
    /// information it is not called and ServerInfoError is raised instead, so a caller has to
    /// listen to both. Each check also resets the retry count.
    /// </summary>
    public void CheckVersion(Action<bool> HotCallBack)
    {
        mTryDownLoadCount = 0;
        mHotFixDic.Clear();
        // Must precede the fetch: AfterServerInfo picks the server's entry by currentVersion.
        ReadVersion();
        if (mMono is null)
        {
            Debug.LogError("热更加载管理者未初始化");
            return;
        }

        mMono.StartCoroutine(ReadXml(() => AfterServerInfo(HotCallBack)));
    }

    /// <summary>
    /// Takes the second '|' field of the first two ';' parts on the first line: "a|1.2;b|c.d" gives
    /// currentVersion "1.2" and currentPackageName "c.d". On bad data the values not yet reached
    /// keep what they had, so an error in the second part still leaves the new version set.
    /// </summary>
    public void ReadVersion()
    {
        TextAsset? version = Resources.Load<TextAsset>("Version");
        if (version is null)
        {
            Debug.LogError("未读到本地版本");
            return;
        }

        string[] lines = version.text.Split('\n');
        if (lines.Length == 0 || lines[0].Trim('\r').Length == 0)
        {
            Debug.LogError("第一行数据为空数据");
            return;
        }

        string[] parts = lines[0].Trim('\r').Split(';');
        if (parts.Length < 2)
        {
            Debug.LogError("数据表未分割出我们需要的内容");
            return;
        }

        string[] strVersion = parts[0].Split('|');
        if (strVersion.Length < 2 || strVersion[1].Length == 0)
        {
            Debug.LogError("strVersion:为空");
            return;
        }

        currentVersion = strVersion[1];
        Debug.Log("currentVersion:" + currentVersion);

        string[] strPackageName = parts[1].Split('|');
        if (strPackageName.Length < 2 || strPackageName[1].Length == 0)
        {
            Debug.LogError("strPackageName:为空");
            return;
        }

        currentPackageName = strPackageName[1];
        Debug.Log("currentPackageName:" + currentPackageName);
    }

    public IEnumerator ReadXml(Action callBack)
    {
        using UnityWebRequest request = UnityWebRequest.Get(ServerInfoUrl);
        request.timeout = RequestTimeoutSeconds;
        yield return request.SendWebRequest();
        _serverInfoErrorRaised = false;
        if (request.result == UnityWebRequest.Result.ConnectionError)
        {
            Debug.LogError("Download Error:" + request.error);
            RaiseServerInfoError();
        }
        else
        {
            StoreServerInfo(request.downloadHandler.data ?? Array.Empty<byte>());
        }

        callBack();
    }

    private bool _serverInfoErrorRaised;

    private void RaiseServerInfoError()
    {
        // One notice per check, even when the fetch failed and no earlier information is at hand.
        if (_serverInfoErrorRaised)
        {
            return;
        }

        _serverInfoErrorRaised = true;
        ServerInfoError?.Invoke();
    }

    private void StoreServerInfo(byte[] data)
    {
        // The XML is parsed from a path, so the data goes through the disk. When the write fails,
        // whatever file is left at that path is parsed; if none is left, serverInfo stays as it
        // was.
        try
        {
            FileTool.CreateFile(serverXmlPerPath, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("热更配置写入失败:" + e.Message);
        }

        if (!File.Exists(serverXmlPerPath))
        {
            Debug.LogError("热更配置读取错误");
            return;
        }

        serverInfo = BinarySerializeTool.XmlDeSerializeforClass(serverXmlPerPath, typeof(ServerInfo)) as ServerInfo;
        VersionInfo? first = serverInfo?.GameVersion is { Length: > 0 } versions ? versions[0] : null;
        if (first is not null)
        {
            if (first.Patchs is null || first.Patchs.Length == 0)
            {
                Debug.LogError("更新内容为空,请检查服务器表是否配置正确.");
            }

            Debug.Log("当前服务器版本:" + first.Version);
        }
    }

    private void AfterServerInfo(Action<bool> hotCallBack)
    {
        if (serverInfo is null)
        {
            RaiseServerInfoError();
            return;
        }

        // No entry for this version leaves mGameVersionInfo as it was; while it is null, the steps
        // below find no patch list and the callback reports false.
        VersionInfo? matching = serverInfo.GameVersion?.FirstOrDefault(v => v.Version == currentVersion);
        if (matching is not null)
        {
            mGameVersionInfo = matching;
        }

        GetHotAB();
        // Has to read the stored local file before the block below replaces it. The result decides
        // that replacement alone; which files are fetched follows from the checksums tested in
        // ComputeDownLoad.
        bool changed = CompareLocalAndServerPatch();
        ComputeDownLoad();
        if (changed && File.Exists(serverXmlPerPath))
        {
            try
            {
                if (File.Exists(localXmlPerPath))
                {
                    File.Delete(localXmlPerPath);
                }

                File.Move(serverXmlPerPath, localXmlPerPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("本地热更配置替换失败:" + e.Message);
            }
        }

        LoadFileCount = mDownLoadList.Count;
        LoadSunSize = mDownLoadList.Sum(p => p.Size);
        hotCallBack(mDownLoadList.Count > 0);
    }

    public void GetHotAB()
    {
        Patchs? last = LastPatchs(mGameVersionInfo);
        if (last?.Files is null)
        {
            return;
        }

        foreach (Patch patch in last.Files)
        {
            if (patch.Name is not null)
            {
                mHotFixDic[patch.Name] = patch;
            }
        }
    }

    /// <summary>
    /// True when no local copy exists yet, or when both sides have a patch list for this version
    /// and the last ones differ in Version.
    /// </summary>
    public bool CompareLocalAndServerPatch()
    {
        if (!File.Exists(localXmlPerPath))
        {
            return true;
        }

        localInfo = BinarySerializeTool.XmlDeSerializeforClass(localXmlPerPath, typeof(ServerInfo)) as ServerInfo;
        if (localInfo is null)
        {
            return false;
        }

        VersionInfo? local = localInfo.GameVersion?.FirstOrDefault(v => v.Version == currentVersion);
        Patchs? localLast = LastPatchs(local);
        Patchs? serverLast = LastPatchs(mGameVersionInfo);
        return localLast is not null && serverLast is not null && localLast.Version != serverLast.Version;
    }

    public void ComputeDownLoad()
    {
        mDownLoadList.Clear();
        mDownloadDic.Clear();
        mDownLoadMD5Dic.Clear();
        mCurrentPatchs = LastPatchs(mGameVersionInfo);
        if (mCurrentPatchs?.Files is null)
        {
            return;
        }

        RuntimePlatform platform = RunningPlatform;
        bool development = Application.isEditor;
        bool desktop = platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer or RuntimePlatform.OSXPlayer;
        foreach (Patch patch in mCurrentPatchs.Files)
        {
            string target = patch.Platform ?? string.Empty;
            // The desktop players share the Windows packages, and the editor takes packages of all
            // three targets. Contains lets one entry serve several platforms:
            // "StandaloneWindows64|Android" is fetched by a Linux player and by an Android one,
            // while an entry without a platform matches nothing.
            if (((desktop || development) && target.Contains("StandaloneWindows64", StringComparison.Ordinal))
                || ((platform == RuntimePlatform.Android || development) && target.Contains("Android", StringComparison.Ordinal))
                || ((platform == RuntimePlatform.IPhonePlayer || development) && target.Contains("IOS", StringComparison.Ordinal)))
            {
                AddDownLoad(patch);
            }
        }
    }

    public void AddDownLoad(Patch patch)
    {
        string name = patch.Name ?? string.Empty;
        // Both names matter: Name forms the path tested below, while the last segment of Url names
        // the file DownLoadAssetBundle writes. A null Name becomes the empty text and is refused,
        // so each key of mDownloadDic is a non-empty name.
        if (!IsPlainFileName(name) || !IsPlainFileName(DownLoadItem.LastSegment(patch.Url ?? string.Empty)))
        {
            Debug.LogError("热更文件名不合法,已拒绝:" + name + " " + patch.Url);
            return;
        }

        if (mDownloadDic.ContainsKey(name))
        {
            Debug.LogWarning("热更列表中文件重复,只下载一次:" + name);
            return;
        }

        string filePath = mDownLoadPath + "/" + name;
        // A file already on disk with the listed checksum is left out, which is why a check after
        // a partly failed download fetches just the rest. The comparison is case-sensitive.
        if (File.Exists(filePath) && MD5Manager.Instance.BuildFileMd5(filePath) == patch.Md5)
        {
            return;
        }

        mDownLoadList.Add(patch);
        mDownloadDic.Add(name, patch);
        mDownLoadMD5Dic[name] = patch.Md5 ?? string.Empty;
    }

    public IEnumerator StartDownLoadAB(Action? CallBack, List<Patch>? allPatch = null)
    {
        if (mMono is null)
        {
            Debug.LogError("热更加载管理者未初始化");
            yield break;
        }

        mAlreadyDownLoadList.Clear();
        mIsStartDownLoad = true;
        List<Patch> patches = allPatch ?? new List<Patch>(mDownLoadList);
        Directory.CreateDirectory(mDownLoadPath);

        var downLoads = patches.Select(p => new DownLoadAssetBundle(p.Url ?? string.Empty, mDownLoadPath)).ToList();
        foreach (DownLoadAssetBundle downLoad in downLoads)
        {
            mCurrentDownLoadAsset = downLoad;
            yield return mMono.StartCoroutine(downLoad.DownLoad());
            // Looks up the last segment of Url in a table keyed by Name, so a patch is found only
            // when the two are equal. It is added whether or not the download worked; VerifyMD5
            // judges the result.
            Patch? patch = FindPatchByGamePath(downLoad.FileFullName);
            if (patch is not null)
            {
                mAlreadyDownLoadList.Add(patch);
            }

            downLoad.OnDestroy();
        }

        mCurrentDownLoadAsset = null;
        VerifyMD5(downLoads, CallBack);
    }

    /// <summary>
    /// Ends a pass in one of three ways: the checksums match and the callback and LoadOver run, a
    /// new pass starts with the failed files alone, or the retries are used up and ItemError gets
    /// the names.
    /// </summary>
    public void VerifyMD5(List<DownLoadAssetBundle> downLoadAssetBundles, Action? CallBack)
    {
        var retry = new List<Patch>();
        foreach (DownLoadAssetBundle downLoad in downLoadAssetBundles)
        {
            if (!mDownLoadMD5Dic.TryGetValue(downLoad.FileFullName, out string? expected))
            {
                continue;
            }

            string? actual = MD5Manager.Instance.BuildFileMd5(downLoad.SaveFilePath);
            if (actual != expected)
            {
                Debug.Log(string.Format("此文件{0}MD5校验失败,即将重新下载", downLoad.FileFullName));
                Patch? patch = FindPatchByGamePath(downLoad.FileFullName);
                if (patch is not null)
                {
                    retry.Add(patch);
                }
            }
        }

        if (retry.Count == 0)
        {
            mDownLoadMD5Dic.Clear();
            if (CallBack is not null)
            {
                mIsStartDownLoad = false;
                CallBack();
            }

            LoadOver?.Invoke();
            return;
        }

        // The count is still 0 when the first pass fails, so failures one to four each start
        // another pass and the fifth, with the count at 4, gives up: five passes in all.
        if (mTryDownLoadCount >= mMaxTryDownLoadCount)
        {
            mIsStartDownLoad = false;
            string names = string.Concat(retry.Select(p => p.Name + ";"));
            ItemError?.Invoke(names);
            Debug.LogError("资源重复下载超过4此,MD5校验都失败,请检查资源:" + names);
            return;
        }

        mTryDownLoadCount++;
        mDownLoadMD5Dic.Clear();
        foreach (Patch patch in retry)
        {
            // Name cannot be null here: the patches come from mDownloadDic, whose entries passed
            // IsPlainFileName in AddDownLoad.
            mDownLoadMD5Dic[patch.Name!] = patch.Md5 ?? string.Empty;
        }

        mMono!.StartCoroutine(StartDownLoadAB(CallBack, retry));
    }

    public Patch? FindPatchByGamePath(string name) => mDownloadDic.TryGetValue(name, out Patch? patch) ? patch : null;

    /// <summary>
    /// Adds the sizes of the files done in this pass to the finished share of the current one: 100
    /// and 200 done, with a file of 400 at 0.5, gives 500. The Contains test keeps a file from
    /// being counted twice.
    /// </summary>
    public float GetLoadSize()
    {
        float size = mAlreadyDownLoadList.Sum(p => p.Size);
        if (mCurrentDownLoadAsset is not null)
        {
            Patch? current = FindPatchByGamePath(mCurrentDownLoadAsset.FileFullName);
            if (current is not null && !mAlreadyDownLoadList.Contains(current))
            {
                size += mCurrentDownLoadAsset.GetProcess() * current.Size;
            }
        }

        return size;
    }

    public float GetProgress() => LoadSunSize > 0 ? GetLoadSize() / LoadSunSize : 0f;

    public string ComputeABPath(string name) => mHotFixDic.ContainsKey(name) ? mDownLoadPath + "/" + name : string.Empty;

    public string GetPathByAssetIsHotfix(string name) => catchHotAssetsDic.TryGetValue(name, out string? path) ? path : string.Empty;

    /// <summary>
    /// True for a name that stays inside the folder it is joined to: not empty, no path separator,
    /// no "..", no drive or stream marker.
    /// </summary>
    internal static bool IsPlainFileName(string name)
    {
        // The separators, ':' and '\0' are listed by hand because GetInvalidFileNameChars differs
        // by platform; on Linux it has just '/' and '\0'. A ".." is refused even inside a name
        // such as "a..b".
        return name.Trim().Length > 0
            && name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0
            && !name.Contains("..", StringComparison.Ordinal)
            && name != "."
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// The newest list is taken to be the last in the array, not the one with the highest Version;
    /// null stands for no version entry and for an empty or missing array.
    /// </summary>
    private static Patchs? LastPatchs(VersionInfo? info) =>
        info?.Patchs is { Length: > 0 } lists ? lists[^1] : null;
}
