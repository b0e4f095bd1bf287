/*
 * Starts a rewarded video, shows the player's box count and leads on to the gold box window. The
 * count is read from the user data in WQZUserCenter when the window opens and again whenever
 * GameHallHandler reports opened boxes or a received box. OnAwake subscribes to both reports and
 * OnClose must undo both.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The shop: watch a rewarded video for a gold box, see the box count, go to the boxes.
/// </summary>
public sealed class GoldVideoWindow : Window
{
    public const string WindowName = "GoldVideoWindow";

    public GoldVideoPanel? videoPanel;

    private readonly OnOpenBoxReturnHandler onOpenReturn;
    private readonly OnGetBoxCallBack onGetBox;

    public GoldVideoWindow()
    {
        // The delegates are kept in fields so that OnAwake and OnClose add and remove the same
        // ones.
        onOpenReturn = OnVideoClickCallBack;
        onGetBox = OnGetBoxCallBackVideo;
    }

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        videoPanel = MyGameObj?.GetComponent<GoldVideoPanel>();
        if (videoPanel is not null)
        {
            AddButtonClickListener(videoPanel.btnVideo, OnVideoClick);
            AddButtonClickListener(videoPanel.btnOpenBX, OnOpenBXClick);
            AddButtonClickListener(videoPanel.btnClose, OnCloseClick);
        }

        GameHallHandler.openReturnHandler += onOpenReturn;
        GameHallHandler.onGetBoxCallBack += onGetBox;
        ShowGeShuTx();
    }

    /// <summary>Shows how many boxes the player owns.</summary>
    public void ShowGeShuTx()
    {
        if (WQZUserCenter.Instance.userDataDto is { } data && videoPanel?.geShuTx is { } text)
        {
            text.text = "拥有:" + data.coinkey + "个";
        }
    }

    public void OnVideoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        // This only starts the video; the label changes later, through the callbacks, not on
        // return from this call.
        TYAdsManager.Instance.PlayAds();
    }

    public void OnOpenBXClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        // Missing user data counts as zero boxes, so the player gets the hint to watch a video
        // first instead of the box window.
        if ((WQZUserCenter.Instance.userDataDto?.coinkey ?? 0) <= 0)
        {
            GameStartManager.DebugLog("请先看视频获取宝箱。");
            return;
        }

        UIManagerTools.Instance.OpenGoldBoxPanel();
    }

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        UIManagerTools.Instance.CloseGoldVideoPanel();
    }

    public void OnVideoClickCallBack() => ShowGeShuTx();

    public void OnGetBoxCallBackVideo() => ShowGeShuTx();

    public override void OnClose()
    {
        base.OnClose();
        // Both lists are static and outlive the window; a handler left there would still run after
        // closing.
        GameHallHandler.openReturnHandler -= onOpenReturn;
        GameHallHandler.onGetBoxCallBack -= onGetBox;
    }
}
