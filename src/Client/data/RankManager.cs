/*
 * Passes the ranking cache's calls on to a single JsonStoreFile. Init starts the first-run copy;
 * until the file exists, Read gives null and Write does nothing.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>The cached ranking list, RankingListData.json.</summary>
public sealed partial class RankManager
{
    static RankManager() => ClientWorldReset.Register(ResetInstance);

    private static RankManager? s_instance;
    private readonly JsonStoreFile<RankDataDic> _file;

    private RankManager()
    {
        _file = new JsonStoreFile<RankDataDic>(JsonPath.userRankListStrName, JsonPath.userRankListPerName, "用户排行榜表首次创建完成,路径:");
    }

    public static RankManager Instance => s_instance ??= new RankManager();

    public string Path => _file.PerPath;

    public void Init(MonoBehaviour host) => _file.Init(host, JsonPath.userRankListPerName);

    public RankDataDic? Read() => _file.Read();

    public void Write(RankDataDic data) => _file.Write(data);

    /// <summary>
    /// The next use of Instance builds a new store, which works out its path again.
    /// </summary>
    internal static void ResetInstance() => s_instance = null;
}
