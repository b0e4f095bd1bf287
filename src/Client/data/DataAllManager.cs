using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Starts the three local stores in their fixed order.</summary>
public sealed class DataAllManager : Singleton<DataAllManager>
{
    public void Init(MonoBehaviour host)
    {
        UserDataManager.Instance.Init(host);
        RankManager.Instance.Init(host);
        AllGameMsgManager.Instance.Init(host);
    }
}
