using Gomoku.Engine;
using Protocol.Dto.AccountDto;
using Protocol.Dto.CheckDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The window of one fight: waiting background, versus panel, the board's head-up panel with names,
/// tiers, colour and the 80-second turn countdown, and the result panel. It asks for undos (three a
/// game) and offers draws (two a game) behind one shared 6-second cool-down, answers the opponent's
/// requests, carries the one-line chat, keeps the heartbeat armed and blinks the winning line before
/// the result shows.
/// </summary>
public sealed class WZQFightWindow : Window
{
    public const int TurnSeconds = 80;
    public const int MaxChatLength = 36;
    private const float ShowSeconds = 3f;
    private const float RequestCoolDownSeconds = 6f;
    private const float ChatCoolDownSeconds = 3f;
    private const float BubbleSeconds = 20f;
    private const float HeartbeatSeconds = 10f;
    private const float ResultDelaySeconds = 4f;
    private const float BlinkSeconds = 0.8f;

    public WZQFightPanel? fightPanel;

    public bool showFight;
    public float wdValue;
    public UserListDataDto? userListDataDto;
    public bool isBlack;
    public bool isFight_1;
    public bool isFight_2;
    public float timeFight;
    public int fightDaoJiShi = TurnSeconds;
    public int downChessCount;
    public int huiQiCount = 3;
    public int heQiCount = 2;
    public bool isHuiQiCon = true;
    public bool isPingJuCon = true;
    public bool isTime4;
    public float time4;
    public bool isChatLengQue;
    public float time6;
    public bool isChating = true;
    public float time5;
    public List<string> msgChatMap = new();
    public float time3;
    public WinChessDto? chessDto;
    public bool isGameOver;
    public float time1;
    public float time2;
    public bool isSet;
    public bool isWinClose = true;

    private readonly OnRankFightShowHandler _onFightShow;
    private readonly OnRankGameOverHandler _onGameOver;
    private readonly OnOpenFightPingJuHandler _onOpenPingJu;
    private readonly OnHuiQiRequestHandler _onHuiQiPanel;
    private readonly OnHuiQiResultHandler _onHuiQiResult;
    private readonly Action<string> _onChat;

    public WZQFightWindow()
    {
        _onFightShow = OnFightShowCallBack;
        _onGameOver = OnGameOverCallBack;
        _onOpenPingJu = OnOpenPingJuCallBack;
        _onHuiQiPanel = OnHuiQiPanelCallBack;
        _onHuiQiResult = OnHuiQiResultCallBack;
        _onChat = OnHaveChatMsgCallBack;
    }

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        fightPanel = GetPanel<WZQFightPanel>();

        msgChatMap = new List<string>();
        showFight = false;
        wdValue = 0;
        downChessCount = 0;
        huiQiCount = 3;
        heQiCount = 2;
        isChating = true;
        isWinClose = true;

        AudioManager.Instance?.CloseBgAudio();
        fightPanel?.uiBgPanel?.SetActive(true);

        FightHandler.showHandler += _onFightShow;
        FightHandler.gameOverHandler += _onGameOver;
        FightHandler.openPingJuPanelHandler += _onOpenPingJu;
        FightHandler.onHuiQiRequestHandler += _onHuiQiPanel;
        FightHandler.onHuiQiResultHandler += _onHuiQiResult;
        FightHandler.onChatMsgSendHandler += _onChat;
        WQZControl.playTownDown += OnPlayTownDownCallBack;
        WQZControl.onFightValueChange += OnFightValueChangeCallBack;

        MatchLinks.Send(WireCode.Fight.AskPlayers);

        WZQFightPanel? p = fightPanel;
        AddButtonClickListener(p?.btnWinPanelClose, OnWinPanelCloseClick);
        AddButtonClickListener(p?.btn_Fight_Quit, OnCloseFightClick);
        AddButtonClickListener(p?.btn_Fight_HuiQi, OnHuiQiClick);
        AddButtonClickListener(p?.btn_Fight_QiuHe, OnPingJuClick);
        AddButtonClickListener(p?.btn_heqi_yes, OnHeQiYesClick);
        AddButtonClickListener(p?.btn_heqi_no, OnHeQuNoClick);
        AddButtonClickListener(p?.btn_HuiQi_Yes, OnHuiQiPanelYesClick);
        AddButtonClickListener(p?.btn_HuiQi_no, OnHuiQiPanelNoClick);
        AddButtonClickListener(p?.btn_Fight_Set, OnSetClick);
        AddButtonClickListener(p?.btnSendMsg, OnSendChatMsg);
    }

    public override void OnUpdate()
    {
        float dt = Time.deltaTime;
        UpdateChatCoolDown(dt);
        UpdateChatBubble(dt);
        UpdateRequestCoolDown(dt);
        UpdateHeartbeat(dt);
        UpdateGameOver(dt);
        UpdateVersusPanel(dt);
        UpdateCountdowns(dt);
    }

    public override void OnClose()
    {
        base.OnClose();
        FightHandler.showHandler -= _onFightShow;
        FightHandler.gameOverHandler -= _onGameOver;
        FightHandler.openPingJuPanelHandler -= _onOpenPingJu;
        FightHandler.onHuiQiRequestHandler -= _onHuiQiPanel;
        FightHandler.onHuiQiResultHandler -= _onHuiQiResult;
        FightHandler.onChatMsgSendHandler -= _onChat;
        WQZControl.playTownDown -= OnPlayTownDownCallBack;
        WQZControl.onFightValueChange -= OnFightValueChangeCallBack;
        MatchLinks.CloseTiers();
    }

    /// <summary>5/2: the two players of the game; the versus panel runs for 3 seconds.</summary>
    public void OnFightShowCallBack(object? value)
    {
        fightPanel?.uiBgPanel?.SetActive(false);
        fightPanel?.uiShowPanel?.SetActive(true);
        AudioManager.Instance?.PlayZhaShiFbx();
        if (value is UserListDataDto list)
        {
            userListDataDto = list;
            WQZData.Instance.SetUserData(list);
            int? self = MatchLinks.LoggedInUserId();
            foreach (UserDataDto user in list.userDataDtos ?? new List<UserDataDto>())
            {
                if (self == user.id)
                {
                    SetVersusSide(fightPanel?.show_A_NameTx, fightPanel?.show_A_ScordTx, fightPanel?.show_aDwImg, user);
                }
                else
                {
                    SetVersusSide(fightPanel?.show_B_NameTx, fightPanel?.show_B_ScordTx, fightPanel?.show_bDwImg, user);
                }
            }
        }
        else if (value is not null)
        {
            Debug.LogError("5/2 carries no player list: " + value.GetType().Name);
        }

        showFight = true;
        wdValue = 0;
    }

    /// <summary>The head-up panel: own colour, both names and tiers, and the forbidden-move rule.</summary>
    public void OnFight()
    {
        AudioManager.Instance?.PlayFightFbx();
        AudioManager.Instance?.PlayMainBg();
        WQZData data = WQZData.Instance;
        userListDataDto = data.GetUserData();
        isBlack = data.blackID == data.userID;
        SetText(fightPanel?.fight_user_blackTx, isBlack ? "您执:黑子" : "您执:白子");
        foreach (UserDataDto user in userListDataDto?.userDataDtos ?? new List<UserDataDto>())
        {
            bool isSelf = user.id == data.userID;
            SetText(isSelf ? fightPanel?.fight_1_nameTx : fightPanel?.fight_2_nameTx, user.userName ?? string.Empty);
            SetText(isSelf ? fightPanel?.fight_1_dwTx : fightPanel?.fight_2_dwTx, MatchLinks.TierName(user.dwScore));
        }

        OnJinShowCallBack();
    }

    public void OnJinShowCallBack() =>
        SetText(fightPanel?.jingShowTx, ChessPiecesManager.Instance.GetJinShowBool() ? "黑棋禁手" : "无禁手");

    /// <summary>A turn begins at the start of the fight or after an undo: 0 the local one, else the opponent's.</summary>
    public void OnPlayTownDownCallBack(int value)
    {
        AudioManager.Instance?.PlayFightFbx();
        StartCountdown(value == 0);
    }

    /// <summary>A turn begins after a move or an empty move; every such change counts.</summary>
    public void OnFightValueChangeCallBack(bool isFight)
    {
        downChessCount++;
        StartCountdown(isFight);
    }

    public void OnHuiQiClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (downChessCount <= 2)
        {
            GameStartManager.DebugLog("刚开局不支持悔棋");
            return;
        }

        if (!isHuiQiCon)
        {
            GameStartManager.DebugLog("按钮冷却中,请3s后重新尝试。");
            return;
        }

        if (WQZControl.Instance.GetIsFight())
        {
            GameStartManager.DebugLog("目前是您的回合,无法悔棋。");
            return;
        }

        if (huiQiCount <= 0)
        {
            GameStartManager.DebugLog("您的三次悔棋已经用完了。");
            return;
        }

        huiQiCount--;
        MatchLinks.Send(WireCode.Fight.AskUndo);
        isTime4 = true;
        isHuiQiCon = false;
    }

    public void OnPingJuClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (!isPingJuCon)
        {
            GameStartManager.DebugLog("按钮冷却中,请3s后重新尝试");
            return;
        }

        if (heQiCount <= 0)
        {
            GameStartManager.DebugLog("您的两次和棋次数已经用完了。");
            return;
        }

        heQiCount--;
        MatchLinks.Send(WireCode.Fight.OfferDraw);
        isTime4 = true;
        isPingJuCon = false;
    }

    /// <summary>5/21: the opponent asks for an undo; the panel waits for an answer.</summary>
    public void OnHuiQiPanelCallBack() => fightPanel?.huiQiPanelObj?.SetActive(true);

    public void OnHuiQiPanelYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        MatchLinks.Send(WireCode.Fight.AnswerUndo, 1);
        WQZControl.Instance.ZhiXingHuiQi();
        fightPanel?.huiQiPanelObj?.SetActive(false);
    }

    public void OnHuiQiPanelNoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        MatchLinks.Send(WireCode.Fight.AnswerUndo, 0);
        fightPanel?.huiQiPanelObj?.SetActive(false);
    }

    /// <summary>5/22: the opponent's answer to the local undo request; anything but 1 is a refusal.</summary>
    public void OnHuiQiResultCallBack(object? value)
    {
        if (value is 1)
        {
            GameStartManager.DebugLog("对手同意了你的悔棋请求。");
            WQZControl.Instance.ZhiXingHuiQi();
        }
        else
        {
            GameStartManager.DebugLog("对手拒绝了你的悔棋请求。");
        }
    }

    /// <summary>5/14: the opponent offers a draw.</summary>
    public void OnOpenPingJuCallBack() => fightPanel?.heQiPanel?.SetActive(true);

    public void OnHeQiYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        MatchLinks.Send(WireCode.Fight.AnswerDraw, 1);
        fightPanel?.heQiPanel?.SetActive(false);
    }

    public void OnHeQuNoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.heQiPanel?.SetActive(false);
        MatchLinks.Send(WireCode.Fight.AnswerDraw, 0);
    }

    /// <summary>Resigns; the game ends with the server's 5/9.</summary>
    public void OnCloseFightClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        MatchLinks.Send(WireCode.Fight.Resign);
    }

    public void OnSetClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        UIManagerTools.Instance.OpenSetPanel();
    }

    public void OnSendChatMsg()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (isChatLengQue)
        {
            GameStartManager.DebugLog("消息传输中,请稍后重试...");
            return;
        }

        string text = fightPanel?.chatField?.text ?? string.Empty;
        if (text.Length == 0)
        {
            GameStartManager.DebugLog("请输入有效消息...");
            return;
        }

        if (text.Length > MaxChatLength)
        {
            GameStartManager.DebugLog("输入的消息太长了...");
            return;
        }

        MatchLinks.Send(WireCode.Fight.Chat, text);
        ShowBubble("您:" + text);
        if (fightPanel?.chatField is { } field)
        {
            field.text = string.Empty;
        }

        isChatLengQue = true;
        time6 = 0;
    }

    /// <summary>5/24: the opponent's line waits in the queue; one line a frame reaches the bubble.</summary>
    public void OnHaveChatMsgCallBack(string text) => msgChatMap.Add(text);

    /// <summary>5/9: the game is over; the result panel follows 4 seconds later.</summary>
    public void OnGameOverCallBack(object? value)
    {
        chessDto = value as WinChessDto;
        if (value is not null && chessDto is null)
        {
            Debug.LogError("5/9 carries no result: " + value.GetType().Name);
        }

        isGameOver = true;
        isSet = false;
        SetText(fightPanel?.gameOverTx, "游戏结束");

        // The game has no more turns: a countdown left running would tick on under "游戏结束" and, at 0,
        // send an empty move into a finished game while the player reads the result.
        isFight_1 = false;
        isFight_2 = false;
    }

    public void SetWinPanel()
    {
        SetText(fightPanel?.gameOverTx, string.Empty);
        if (chessDto is null)
        {
            return;
        }

        fightPanel?.uiWinPanel?.SetActive(true);
        fightPanel?.uiFightPanel?.SetActive(false);
        switch (chessDto.winUserID)
        {
            case 1:
                AudioManager.Instance?.PlaySuccessFbx();
                SetText(fightPanel?.over_txBiaoYu, "恭喜您获胜了!");
                SetText(fightPanel?.over_txScord, "排位积分:+" + chessDto.rankScord);
                SetText(fightPanel?.over_txGold, "金币:+" + chessDto.winGold);
                break;
            case 2:
                // The server marks a draw with 2 and books no gold or score for it.
                SetText(fightPanel?.over_txBiaoYu, "和棋");
                SetText(fightPanel?.over_txScord, "排位积分:+0");
                SetText(fightPanel?.over_txGold, "金币:+0");
                break;
            default:
                AudioManager.Instance?.PlayFailFbx();
                SetText(fightPanel?.over_txBiaoYu, "一不小心失败了!");
                SetText(fightPanel?.over_txScord, "排位积分:-" + chessDto.rankScord);
                SetText(fightPanel?.over_txGold, "金币:-" + chessDto.winGold);
                break;
        }
    }

    /// <summary>Leaves the result: only the first press counts.</summary>
    public void OnWinPanelCloseClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (!isWinClose)
        {
            return;
        }

        MatchLinks.Send(WireCode.Fight.LeaveResult);
        isWinClose = false;
        GameSceneManager.Instance.LoadScene(StartupScene.HomeSceneName);
        UIManagerTools.Instance.CloseWZQFightPanel();
    }

    private void UpdateChatCoolDown(float dt)
    {
        if (!isChatLengQue)
        {
            return;
        }

        time6 += dt;
        if (time6 >= ChatCoolDownSeconds)
        {
            time6 = 0;
            isChatLengQue = false;
        }
    }

    private void UpdateChatBubble(float dt)
    {
        if (msgChatMap.Count > 0)
        {
            ShowBubble("对手:" + msgChatMap[0]);
            msgChatMap.RemoveAt(0);
        }

        if (!isChating)
        {
            return;
        }

        time5 += dt;
        if (time5 > BubbleSeconds)
        {
            time5 = 0;
            SetText(fightPanel?.chatTx, string.Empty);
            fightPanel?.chatObj?.SetActive(false);
        }
    }

    private void UpdateRequestCoolDown(float dt)
    {
        if (!isTime4)
        {
            return;
        }

        time4 += dt;
        if (time4 >= RequestCoolDownSeconds)
        {
            time4 = 0;
            isTime4 = false;
            isPingJuCon = true;
            isHuiQiCon = true;
        }
    }

    private void UpdateHeartbeat(float dt)
    {
        time3 += dt;
        if (time3 >= HeartbeatSeconds)
        {
            time3 = 0;
            MatchLinks.ArmHeartbeat();
        }
    }

    private void UpdateGameOver(float dt)
    {
        if (!isGameOver)
        {
            return;
        }

        time1 += dt;
        if (time1 >= ResultDelaySeconds)
        {
            time1 = 0;
            SetWinPanel();
            isGameOver = false;
        }

        time2 += dt;
        if (time2 >= BlinkSeconds)
        {
            time2 = 0;
            WQZControl.Instance.SetDianBool(isSet);
            isSet = !isSet;
        }
    }

    private void UpdateVersusPanel(float dt)
    {
        if (!showFight)
        {
            return;
        }

        wdValue += dt;
        if (wdValue >= ShowSeconds)
        {
            wdValue = 0;
            fightPanel?.uiFightPanel?.SetActive(true);
            fightPanel?.uiShowPanel?.SetActive(false);
            OnFight();
            showFight = false;
            WQZControl.Instance.StartFight();
        }
    }

    private void UpdateCountdowns(float dt)
    {
        if (isFight_1)
        {
            if (Tick(dt))
            {
                SetText(fightPanel?.fight_1_timeTx, "您的回合:" + fightDaoJiShi + "s");
            }

            if (fightDaoJiShi <= 0)
            {
                fightDaoJiShi = 0;
                WQZControl.Instance.SendNullChessMsg();
            }
        }

        if (isFight_2)
        {
            if (Tick(dt))
            {
                SetText(fightPanel?.fight_2_timeTx, "对手回合:" + fightDaoJiShi + "s");
            }

            // The opponent's client sends its own empty move; this one passes too, which restarts the
            // opponent's countdown, and the server decides what the pass of the side not on turn means.
            if (fightDaoJiShi <= 0)
            {
                fightDaoJiShi = 0;
                WQZControl.Instance.SendNullChessMsg();
            }
        }
    }

    private bool Tick(float dt)
    {
        timeFight += dt;
        if (timeFight < 1f)
        {
            return false;
        }

        timeFight = 0;
        fightDaoJiShi--;
        return true;
    }

    private void StartCountdown(bool local)
    {
        isFight_1 = local;
        isFight_2 = !local;
        SetText(local ? fightPanel?.fight_2_timeTx : fightPanel?.fight_1_timeTx, string.Empty);
        timeFight = 0;
        fightDaoJiShi = TurnSeconds;
    }

    private void ShowBubble(string text)
    {
        fightPanel?.chatObj?.SetActive(true);
        SetText(fightPanel?.chatTx, text);
    }

    private void SetVersusSide(Engine.UI.Text? name, Engine.UI.Text? score, Engine.UI.Image? tier, UserDataDto user)
    {
        SetText(name, user.userName ?? string.Empty);
        SetText(score, user.dwScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (tier is not null && MatchLinks.TierSprite(user.dwScore) is { } sprite)
        {
            tier.sprite = sprite;
        }
    }

    private static void SetText(Engine.UI.Text? widget, string text)
    {
        if (widget is not null)
        {
            widget.text = text;
        }
    }
}
