/*
 * Runs the lobby window: it turns button presses into server messages or opened panels and keeps
 * the player's card current. OnAwake wires the buttons, subscribes to the version answer and sends
 * the opening requests; OnShow then opens the first-run panel if OnAwake found it due. OnUpdate
 * does the timed work each frame: redrawing a changed card, ending the button lock and stepping
 * the matching animation. Matching, ranking, shop and user centre share one lock, started by
 * StartButtonLock and ended only in OnUpdate. OnClose has to undo the version subscription.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The lobby: ranked matching, private rooms, ranking list, shop, user centre, settings and user book.
/// </summary>
public sealed class WZQHomeWindow : Window
{
    public const string WindowName = "WZQHomeWindow";

    // The shared lock of the matching, ranking, shop and user-centre buttons.
    public const float ButtonLockSeconds = 1.2f;

    // Time between two steps of the matching animation.
    public const float MatchingStepSeconds = 0.8f;

    // Least gold (below the hundred-million unit) a player needs to be matched.
    public const int MatchGold = 10001;

    public const string VersionNotice =
        "有最新的版本请到您下载的地址如:taptap或者苹果商店,更新最新版本,不用卸载旧版本,如果最终更新失败时请卸载后去下载最新版本.";

    // Which of qizi_1 … qizi_6 are shown at each animation step (1..3).
    private static readonly bool[][] QiziSteps =
    [
        [false, true, true, false, true, false],
        [true, false, false, true, true, false],
        [true, false, true, false, false, true],
    ];

    /// <summary>
    /// Null when the window's object carries no such component; the code using it then skips its
    /// visual work.
    /// </summary>
    public WZQHomePanel? homePanel;

    /// <summary>
    /// These four flags fall together in StartButtonLock and rise together in OnUpdate; each
    /// handler tests just its own.
    /// </summary>
    public bool isRankCanClick = true;
    public bool isUserCenterClick = true;
    public bool isShopClick = true;
    public bool isPaiWei = true;
    /// <summary>
    /// True while the lock runs, with is3sClickTime as its age; the length is ButtonLockSeconds,
    /// 1.2 s.
    /// </summary>
    public bool is3sBool;
    public float is3sClickTime;
    public bool isMatching;
    /// <summary>
    /// Step and timer of the matching animation. Cancelling leaves both as they are, so the next
    /// search goes on from the step where the last one stopped.
    /// </summary>
    public int qiziCount = 1;
    public float qiziIntervalTime;
    /// <summary>
    /// Compared as plain text with the server's value, so any difference counts, whether older or
    /// newer.
    /// </summary>
    public string version = "1.0.10";

    /// <summary>
    /// One stored delegate, so that OnClose removes exactly what OnAwake added.
    /// </summary>
    private readonly Action<object> onVersionCallBack;

    /// <summary>
    /// Carries the first-run decision from OnAwake to OnShow.
    /// </summary>
    private bool isFirstPanelDue;

    public WZQHomeWindow() => onVersionCallBack = OnVersionCallBack;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        isMatching = false;
        homePanel = MyGameObj?.GetComponent<WZQHomePanel>();
        if (homePanel is not null)
        {
            AddButtonClickListener(homePanel.btnRank, OnRankClick);
            AddButtonClickListener(homePanel.btnTW, OnTWClick);
            AddButtonClickListener(homePanel.btnUser, OnUserClick);
            AddButtonClickListener(homePanel.btnShop, OnShopClick);
            AddButtonClickListener(homePanel.btnPHB, OnPaiHangBangClick);
            AddButtonClickListener(homePanel.btnMathcingClose, OnMatchingCloseClick);
            AddButtonClickListener(homePanel.btnKaiFangRank, OnRoomModelClick);
            AddButtonClickListener(homePanel.btnSet, OnSetClick);
            AddButtonClickListener(homePanel.btnUserBook, OnUserBookClick);
            AddButtonClickListener(homePanel.btn1, OnWangZheClick);
            AddButtonClickListener(homePanel.btn2, OnSaijiClick);
        }

        // Subscribed before SendGetVersion is called below, so the answer cannot arrive with
        // nobody listening.
        AccountHandler.onVersionCallBack += onVersionCallBack;
        NetMsgCenter.Instance?.SendMsg(WireCode.Hall.HomeOpened);
        AudioManager.Instance?.PlayHomeBg();

        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        // The mark is written back before the panel is shown, so the first-run panel becomes due
        // once per settings record. Without a record it is not due at all.
        if (settings is not null && settings.FirstLogin == 0)
        {
            settings.FirstLogin = 1;
            AllGameMsgManager.Instance.Write(settings);
            isFirstPanelDue = true;
        }

        SendGetVersion();
    }

    public override void OnShow(params object[] paraList)
    {
        base.OnShow(paraList);

        // Shown only once the lobby itself has been put in front, so that the first-run panel
        // is not left behind it.
        if (isFirstPanelDue)
        {
            // Cleared before the call, so a later or nested OnShow does not open the panel again.
            isFirstPanelDue = false;
            GameStartManager.Instance?.SetFirstPanel();
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        ShowPlayer();
        float dt = Time.deltaTime;
        if (is3sBool)
        {
            is3sClickTime += dt;
            // Released on the first frame at or past 1.2 s. The timer goes back to zero here
            // because StartButtonLock does not reset it.
            if (is3sClickTime >= ButtonLockSeconds)
            {
                is3sClickTime = 0f;
                is3sBool = false;
                isRankCanClick = true;
                isUserCenterClick = true;
                isShopClick = true;
                isPaiWei = true;
            }
        }

        if (isMatching)
        {
            qiziIntervalTime += dt;
            // Steps run 1, 2, 3, 1 and so on, a full round taking 2.4 s. The first change after a
            // start leads to the next step, since starting does not draw one itself.
            if (qiziIntervalTime >= MatchingStepSeconds)
            {
                qiziIntervalTime = 0f;
                qiziCount++;
                if (qiziCount > 3)
                {
                    qiziCount = 1;
                }

                ShowQiziStep(qiziCount);
            }
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        // The event is static: left subscribed, it would keep this window alive and go on calling
        // it after closing.
        AccountHandler.onVersionCallBack -= onVersionCallBack;
    }

    /// <summary>Asks the server for the current client version and the player-group text.</summary>
    public void SendGetVersion() => NetMsgCenter.Instance?.SendMsg(WireCode.Account.AskVersion);

    public void OnVersionCallBack(object? value)
    {
        // Null or any other type of answer is ignored.
        if (value is not AllVersionMsg msg)
        {
            return;
        }

        // An empty version from the server raises no notice, while the group text below is updated
        // either way.
        if (!string.IsNullOrEmpty(msg.version) && msg.version != version)
        {
            GameStartManager.DebugLog(VersionNotice);
        }

        if (homePanel?.qQunTx is { } qQunTx)
        {
            qQunTx.text = "游戏Q群:" + msg.qqQun;
        }
    }

    public void OnRankClick()
    {
        if (!isRankCanClick)
        {
            return;
        }

        AudioManager.Instance?.PlayBtnClickAudio();
        HeartBeatManager.Instance.isHeart = true;
        // A missing record fails as well. With goldTwo 0, goldOne 10000 fails and 10001 passes;
        // with goldTwo 1, goldOne may be 0.
        if (!HasMatchGold(WQZUserCenter.Instance.userDataDto))
        {
            // Sends the player to the shop instead of into matching; OnShopClick starts the shared
            // lock, so it is not started here.
            OnShopClick();
            GameStartManager.DebugLog("金币不足,请开启宝箱获取金币。");
            return;
        }

        NetMsgCenter.Instance?.SendMsg(WireCode.Match.StartMatching);
        isRankCanClick = false;
        // The matching display opens as soon as the request is sent, without waiting for an
        // answer.
        homePanel?.matchObj?.SetActive(true);
        isMatching = true;
        StartButtonLock();
    }

    /// <summary>
    /// Not subject to the lock, so a search can be cancelled at once. The lock keeps running,
    /// though: a cancel after 0.5 s leaves the matching button dead for another 0.7 s.
    /// </summary>
    public void OnMatchingCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        HeartBeatManager.Instance.isHeart = true;
        NetMsgCenter.Instance?.SendMsg(WireCode.Match.CancelMatching);
        isMatching = false;
        homePanel?.matchObj?.SetActive(false);
    }

    public void OnPaiHangBangClick()
    {
        if (!isPaiWei)
        {
            return;
        }

        AudioManager.Instance?.PlayBtnClickAudio();
        // The stored stamp tells the server which list the client holds; without a settings record
        // an empty one is sent. No panel opens here: RankManager.OnRankingUpdate opens it when a
        // list arrives.
        string stamp = AllGameMsgManager.Instance.Read()?.DataMsg ?? string.Empty;
        HeartBeatManager.Instance.isHeart = true;
        NetMsgCenter.Instance?.SendMsg(WireCode.Ranking.AskRanking, stamp);
        isPaiWei = false;
        StartButtonLock();
    }

    /// <summary>
    /// Also reached from OnRankClick when gold is short. Under the lock it does nothing.
    /// </summary>
    public void OnShopClick()
    {
        if (!isShopClick)
        {
            return;
        }

        AudioManager.Instance?.PlayBtnClickAudio();
        HeartBeatManager.Instance.isHeart = true;
        UIManagerTools.Instance.OpenGoldVideoPanel();
        isShopClick = false;
        StartButtonLock();
    }

    public void OnUserClick()
    {
        if (!isUserCenterClick)
        {
            return;
        }

        AudioManager.Instance?.PlayBtnClickAudio();
        UIManagerTools.Instance.OpenUserCenterPanel();
        isUserCenterClick = false;
        StartButtonLock();
    }

    /// <summary>
    /// Neither tests nor starts the shared lock; the settings and user book handlers below work the
    /// same way.
    /// </summary>
    public void OnRoomModelClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        HeartBeatManager.Instance.isHeart = true;
        UIManagerTools.Instance.OpenOpenRoomRankPanel();
    }

    public void OnSetClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        UIManagerTools.Instance.OpenSetPanel();
    }

    public void OnUserBookClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        UIManagerTools.Instance.OpenUserBookPanel();
    }

    // Buttons laid out for features the lobby does not offer.
    public void OnTWClick()
    {
    }

    public void OnWangZheClick()
    {
    }

    public void OnSaijiClick()
    {
    }

    /// <summary>True when the record allows ranked matching: any hundred-million unit, or at least 10001 gold.</summary>
    public static bool HasMatchGold(UserDataDto? data) =>
        data is not null && (data.goldTwo > 0 || data.goldOne >= MatchGold);

    /// <summary>The shown state of qizi_1 … qizi_6 at an animation step; values outside 1..3 count as 1.</summary>
    public static bool[] QiziVisibility(int step) => (bool[])QiziSteps[step is >= 1 and <= 3 ? step - 1 : 0].Clone();

    /// <summary>
    /// Applies one row of QiziSteps; step 2, for example, shows qizi_1, qizi_4 and qizi_5 and hides
    /// the rest.
    /// </summary>
    private void ShowQiziStep(int step)
    {
        if (homePanel is null)
        {
            return;
        }

        bool[] shown = QiziVisibility(step);
        // The order must match the columns of QiziSteps, since both are read with the same index.
        GameObject?[] qizi =
        [
            homePanel.qizi_1, homePanel.qizi_2, homePanel.qizi_3,
            homePanel.qizi_4, homePanel.qizi_5, homePanel.qizi_6,
        ];
        for (int i = 0; i < qizi.Length; i++)
        {
            qizi[i]?.SetActive(shown[i]);
        }
    }

    // The four buttons share one lock: while it runs none of them acts, so a burst of presses
    // on different buttons acts once.
    /// <summary>The player's card: redrawn whenever the server's record of the player has changed.</summary>
    private void ShowPlayer()
    {
        UserDataDto? user = WQZUserCenter.Instance.GetUserData();
        // Returns before the snapshot is taken, so the card is still drawn once both exist.
        if (user is null || homePanel is null)
        {
            return;
        }

        // Runs every frame, so the displayed values are compared first and the texts are rebuilt
        // only when one differs.
        var shown = (user.userName, user.goldOne, user.goldTwo, user.dwScore);
        if (shown == _playerShown)
        {
            return;
        }

        // Must be worked out before the snapshot is overwritten. On the first draw the old score
        // is null, which differs from any number, so the picture is loaded then too.
        bool scoreChanged = _playerShown?.dwScore != user.dwScore;
        _playerShown = shown;
        SetText(homePanel.playerNameTx, user.userName ?? string.Empty);
        SetText(homePanel.playerGoldTx, GoldManager.Instance.GetGoldStrByUserData(user));
        SetText(homePanel.playerTierTx, DWManager.Instance.GetDWStr(user.dwScore) + " " + user.dwScore);
        // Loaded for this window alone: the tier pictures of DWManager go when the user centre closes.
        if (scoreChanged)
        {
            ChangeImgSprite(DWManager.GetDWSpriteName(user.dwScore), DWManager.abPath, homePanel.playerTierImg, true, false);
        }
    }

    /// <summary>
    /// Values last drawn on the card; null until the first draw.
    /// </summary>
    private (string? userName, int goldOne, int goldTwo, int dwScore)? _playerShown;

    private static void SetText(Text? widget, string text)
    {
        if (widget is not null)
        {
            widget.text = text;
        }
    }

    /// <summary>
    /// Locks all four buttons whichever was pressed; OnUpdate opens them again.
    /// </summary>
    private void StartButtonLock()
    {
        isRankCanClick = false;
        isUserCenterClick = false;
        isShopClick = false;
        isPaiWei = false;
        is3sBool = true;
    }
}
