using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The ranking list, one row per player of the cached list, in rank order.
/// </summary>
public sealed class RankListWindow : Window
{
    public const string WindowName = "RankListWindow";

    public RankListPanel? listPanel;

    public readonly List<GameObject> allItem = new();

    public string abPath = string.Empty;

    private readonly Action<string> onProfile;

    public RankListWindow() => onProfile = OnProfileCallBack;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        abPath = Application.streamingAssetsPath + "/GameRes/rankitem";
        listPanel = MyGameObj?.GetComponent<RankListPanel>();
        if (listPanel is not null)
        {
            AddButtonClickListener(listPanel.btnClose, Close);
        }

        allItem.Clear();
        LoadItem();

        // The own place, from a server that tells it (it holds below the list's last row too).
        GameHallHandler.onProfileHandler += onProfile;
        if (ServerExtensions.Has(Protocol.WireExtensions.Profile))
        {
            NetMsgCenter.Instance?.SendMsg(Protocol.WireCode.Hall.AskProfile);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        GameHallHandler.onProfileHandler -= onProfile;
    }

    /// <summary>2/9: the own place goes into the title band.</summary>
    public void OnProfileCallBack(string json)
    {
        if (ProfileAnswer.Read(json) is { place: > 0 } profile && listPanel?.myRankTx is { } text)
        {
            text.text = "我的排名:第" + profile.place + "名";
        }
    }

    /// <summary>Builds one row per cached entry; without a cache the list stays empty.</summary>
    public void LoadItem()
    {
        RankDataDic? cache = RankManager.ReadCache();
        if (cache?.rankingUserDatas is null || listPanel?.uiItemParent is null)
        {
            return;
        }

        for (int i = 0; i < cache.rankingUserDatas.Count; i++)
        {
            GameObject? row = ResManager.Instance.ResLoadInstanceGameObjct("item", abPath, true, listPanel.uiItemParent);
            RankItem? item = row?.GetComponent<RankItem>();
            if (row is null || item is null)
            {
                continue;
            }

            item.Init(i + 1, cache.rankingUserDatas[i]);
            allItem.Add(row);
        }
    }

    public void Close()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        foreach (GameObject row in allItem)
        {
            ResManager.Instance.ReleaseInsGameObject(abPath, row);
        }

        allItem.Clear();
        UIManagerTools.Instance.CloseRankListPanel();
    }
}
