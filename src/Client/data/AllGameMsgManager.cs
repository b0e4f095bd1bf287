using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>The settings store, AllMsgData.json.</summary>
public sealed class AllGameMsgManager
{
    static AllGameMsgManager() => ClientWorldReset.Register(ResetInstance);

    private static AllGameMsgManager? s_instance;
    private readonly JsonStoreFile<AllMsgData> _file;

    private AllGameMsgManager()
    {
        _file = new JsonStoreFile<AllMsgData>(JsonPath.allMsgDataStrName, JsonPath.allMsgDataPerName, "用户所有信息列表首次创建完成,路径:");
    }

    public static AllGameMsgManager Instance => s_instance ??= new AllGameMsgManager();

    public string Path => _file.PerPath;

    public void Init(MonoBehaviour host) => _file.Init(host, JsonPath.allMsgDataPerName);

    /// <summary>A fresh copy of the stored settings, or null before the first-run copy has finished.</summary>
    public AllMsgData? Read() => _file.Read();

    /// <summary>Replaces the stored settings; dropped while the store file does not exist.</summary>
    public void Write(AllMsgData data) => _file.Write(data);

    internal static void ResetInstance() => s_instance = null;
}
