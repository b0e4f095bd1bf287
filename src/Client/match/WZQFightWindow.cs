using Gomoku.Engine;
using Gomoku.Engine.UI;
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
    static WZQFightWindow() => ClientWorldReset.Register(ResetStatics);

    public const int TurnSeconds = 80;
    public const int MaxChatLength = 36;
    private const float ShowSeconds = 3f;
    private const float RequestCoolDownSeconds = 6f;
    private const float ChatCoolDownSeconds = 3f;
    private const float BubbleSeconds = 20f;
    private const float HeartbeatSeconds = 10f;
    private const float ResultDelaySeconds = 4f;
    private const float BlinkSeconds = 0.8f;
    private const int UrgentSeconds = 10;
    private const int ChatLogLines = 12;
    private const float QuitWaitSeconds = 3f;

    public const string OwnTimeoutNotice = "时间到,您放弃了这一步。";
    public const string ResignQuestion = "确定要认输吗?认输即判本局为负。";
    public const string UndoExpiredNotice = "对手的悔棋请求已失效。";
    public const string DrawExpiredNotice = "对手的和棋请求已失效。";
    public const string WaitUndoText = "等待对手回应悔棋请求...";
    public const string WaitDrawText = "等待对手回应和棋请求...";
    public const string ForbiddenPointNotice = "这里是黑棋禁手点,再点一次落子将判负!";
    public const string OpponentAwayText = "对手已离线,等待重连…";
    public const string OpponentBackNotice = "对手已重新连接。";
    public const string RematchAskedNotice = "对手想再来一局。";
    public const string RematchGoneNotice = "对手已离开,无法再来一局。";
    public const string ReconnectingText = "与服务器的连接已断开\n正在重新连接…";
    public const string WaitForConnectionNotice = "正在重新连接服务器,连接恢复后再落子。";
    public const string GameGoneNotice = "本局已结束,无法继续,正在返回大厅…";
    public const string GameGoneText = "本局已结束,无法继续";

    /// <summary>How long the notice of a game that is gone shows before the home scene.</summary>
    public const float GameGoneSeconds = 4f;

    private static readonly Color s_urgent = new(1f, 0.36f, 0.3f, 1f);

    // The fight window that is open now, for the settings window's quit; null between fights.
    private static WZQFightWindow? s_open;
    private static bool s_quitting;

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

    // The turn (downChessCount) in which the opponent's undo request or draw offer arrived; -1 when none is open.
    public int huiQiAskedTurn = -1;
    public int heQiAskedTurn = -1;
    public bool isWaitHuiQi;
    public bool isWaitHeQi;
    public bool isStarted;
    public bool isResultIn;
    public bool isReview;
    public int reviewIndex;
    public readonly List<string> chatLog = new();

    // Seconds until an opponent whose connection is gone loses the game; below 0 while it is connected.
    public float awaySecondsLeft = -1;
    public bool isPrivateRoom;
    public bool isRematchAsked;

    private Color _timeColour = Color.white;
    private int _shownBlackId = int.MinValue;
    private Action? _confirmed;
    private readonly List<Text> _moveNumbers = new();

    private readonly OnRankFightShowHandler _onFightShow;
    private readonly OnRankGameOverHandler _onGameOver;
    private readonly OnOpenFightPingJuHandler _onOpenPingJu;
    private readonly OnHuiQiRequestHandler _onHuiQiPanel;
    private readonly OnHuiQiResultHandler _onHuiQiResult;
    private readonly Action<string> _onChat;
    private readonly Action _onDrawRefused;
    private readonly Action<int> _onAway;
    private readonly Action _onBack;
    private readonly Action<string> _onComputer;
    private readonly Action _onPrivateRoom;
    private readonly Action _onRematchAsked;
    private readonly Action _onRematchGone;
    private readonly Action _onGameGone;

    // Counts up from the notice of a game that is gone to the home scene; negative while there is none.
    private float goneSeconds = -1;

    public WZQFightWindow()
    {
        _onFightShow = OnFightShowCallBack;
        _onGameOver = OnGameOverCallBack;
        _onOpenPingJu = OnOpenPingJuCallBack;
        _onHuiQiPanel = OnHuiQiPanelCallBack;
        _onHuiQiResult = OnHuiQiResultCallBack;
        _onChat = OnHaveChatMsgCallBack;
        _onDrawRefused = OnPingJuRefusedCallBack;
        _onAway = OnOpponentAwayCallBack;
        _onBack = OnOpponentBackCallBack;
        _onComputer = OnComputerCallBack;
        _onPrivateRoom = () => isPrivateRoom = true;
        _onRematchAsked = OnRematchAskedCallBack;
        _onRematchGone = OnRematchGoneCallBack;
        _onGameGone = OnGameGoneCallBack;
    }

    /// <summary>A game is on screen and its result has not come yet: quitting now gives it up.</summary>
    public static bool IsGameRunning => s_open is { isResultIn: false };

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

        huiQiAskedTurn = -1;
        heQiAskedTurn = -1;
        chatLog.Clear();
        s_open = this;
        BoardHints.Load();
        if (fightPanel?.fight_1_timeTx is { } timeText)
        {
            _timeColour = timeText.color;
        }

        AudioManager.Instance?.CloseBgAudio();
        fightPanel?.uiBgPanel?.SetActive(true);
        ShowCounters();

        FightHandler.showHandler += _onFightShow;
        FightHandler.gameOverHandler += _onGameOver;
        FightHandler.openPingJuPanelHandler += _onOpenPingJu;
        FightHandler.onHuiQiRequestHandler += _onHuiQiPanel;
        FightHandler.onHuiQiResultHandler += _onHuiQiResult;
        FightHandler.onChatMsgSendHandler += _onChat;
        FightHandler.onPingJuRefusedHandler += _onDrawRefused;
        FightHandler.onOpponentAwayHandler += _onAway;
        FightHandler.onOpponentBackHandler += _onBack;
        FightHandler.onComputerHandler += _onComputer;
        FightHandler.onPrivateRoomHandler += _onPrivateRoom;
        FightHandler.onGameGoneHandler += _onGameGone;
        MatchHandler.onRematchAskedHandler += _onRematchAsked;
        MatchHandler.onRematchGoneHandler += _onRematchGone;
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
        AddButtonClickListener(p?.btn_Confirm_Yes, OnConfirmYesClick);
        AddButtonClickListener(p?.btn_Confirm_No, OnConfirmNoClick);
        AddButtonClickListener(p?.btnChatLog, OnChatLogClick);
        AddButtonClickListener(p?.btnWinPanelBoard, OnWinPanelBoardClick);
        AddButtonClickListener(p?.btnReviewPrev, OnReviewPrevClick);
        AddButtonClickListener(p?.btnReviewNext, OnReviewNextClick);
        AddButtonClickListener(p?.btnReviewResult, OnReviewResultClick);
        AddButtonClickListener(p?.btnReviewHome, OnWinPanelCloseClick);
        AddButtonClickListener(p?.btnRematch, OnRematchClick);
        foreach (Button? quick in new[] { p?.btnQuick1, p?.btnQuick2, p?.btnQuick3, p?.btnQuick4 })
        {
            if (quick is not null)
            {
                string phrase = quick.GetComponentInChildren<Text>(true)?.text ?? string.Empty;
                AddButtonClickListener(quick, () => OnQuickPhraseClick(phrase));
            }
        }

        // Enter in the chat line sends it, as the send button does.
        p?.chatField?.onSubmit.AddListener(OnChatSubmit);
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
        UpdateColourIcons();
        UpdateOpponentAway(dt);
        UpdateConnection();
        UpdateGameGone(dt);
    }

    /// <summary>While the own connection is down, the own column says so, until the game's end.</summary>
    private void UpdateConnection()
    {
        if (isResultIn)
        {
            return;
        }

        bool down = HeartBeatManager.Instance.IsReconnecting;
        if (fightPanel?.connectionTx is { } text && (text.text.Length > 0) != down)
        {
            text.text = down ? ReconnectingText : string.Empty;
        }
    }

    /// <summary>
    /// 5/34: back on a server after a lost connection, the game of this board is not running any more
    /// (it ended meanwhile, or was lost with a server). The board stops taking moves, the player is
    /// told, and the home scene follows, instead of a board that would wait for good.
    /// </summary>
    public void OnGameGoneCallBack()
    {
        if (isResultIn)
        {
            return;
        }

        EndTurns();
        SetText(fightPanel?.connectionTx, GameGoneText);
        WQZControl.Instance.SetIsFight();

        // This says more than the "reconnected" notice that the heartbeat's answer right behind it would show.
        HeartBeatManager.Instance.connectionLost = false;
        GameStartManager.DebugLog(GameGoneNotice);
        goneSeconds = 0;
    }

    private void UpdateGameGone(float dt)
    {
        if (goneSeconds < 0)
        {
            return;
        }

        goneSeconds += dt;
        if (goneSeconds >= GameGoneSeconds)
        {
            goneSeconds = -1;
            EndReview();
            GameSceneManager.Instance.LoadScene(StartupScene.HomeSceneName);
            UIManagerTools.Instance.CloseWZQFightPanel();
        }
    }

    /// <summary>5/30: the opponent's connection is gone; the seconds until it loses count down on its card.</summary>
    public void OnOpponentAwayCallBack(int seconds)
    {
        if (isResultIn)
        {
            return;
        }

        if (awaySecondsLeft < 0)
        {
            GameStartManager.DebugLog(OpponentAwayText);
        }

        awaySecondsLeft = Math.Max(0, seconds);
        ShowAway();
    }

    /// <summary>5/31: the opponent is back.</summary>
    public void OnOpponentBackCallBack()
    {
        if (awaySecondsLeft >= 0 && !isResultIn)
        {
            GameStartManager.DebugLog(OpponentBackNotice);
        }

        awaySecondsLeft = -1;
        SetText(fightPanel?.offlineTx, string.Empty);
    }

    /// <summary>5/32: the opponent is the computer; its mark on both of its cards names the level.</summary>
    public void OnComputerCallBack(string level)
    {
        string mark = level.Length > 0 ? "电脑·" + level : "电脑";
        SetText(fightPanel?.fight_2_botTx, mark);
        SetText(fightPanel?.show_B_BotTx, mark);
        fightPanel?.fight_2_botObj?.SetActive(true);
        fightPanel?.show_B_BotObj?.SetActive(true);
    }

    private void UpdateOpponentAway(float dt)
    {
        if (awaySecondsLeft < 0)
        {
            return;
        }

        int before = (int)Math.Ceiling(awaySecondsLeft);
        awaySecondsLeft = Math.Max(0, awaySecondsLeft - dt);
        if ((int)Math.Ceiling(awaySecondsLeft) != before)
        {
            ShowAway();
        }
    }

    private void ShowAway() =>
        SetText(fightPanel?.offlineTx, OpponentAwayText + "(" + (int)Math.Ceiling(awaySecondsLeft) + "s)");

    public override void OnClose()
    {
        base.OnClose();
        FightHandler.showHandler -= _onFightShow;
        FightHandler.gameOverHandler -= _onGameOver;
        FightHandler.openPingJuPanelHandler -= _onOpenPingJu;
        FightHandler.onHuiQiRequestHandler -= _onHuiQiPanel;
        FightHandler.onHuiQiResultHandler -= _onHuiQiResult;
        FightHandler.onChatMsgSendHandler -= _onChat;
        FightHandler.onPingJuRefusedHandler -= _onDrawRefused;
        FightHandler.onOpponentAwayHandler -= _onAway;
        FightHandler.onOpponentBackHandler -= _onBack;
        FightHandler.onComputerHandler -= _onComputer;
        FightHandler.onPrivateRoomHandler -= _onPrivateRoom;
        FightHandler.onGameGoneHandler -= _onGameGone;
        MatchHandler.onRematchAskedHandler -= _onRematchAsked;
        MatchHandler.onRematchGoneHandler -= _onRematchGone;
        WQZControl.playTownDown -= OnPlayTownDownCallBack;
        WQZControl.onFightValueChange -= OnFightValueChangeCallBack;
        fightPanel?.chatField?.onSubmit.RemoveListener(OnChatSubmit);
        MatchLinks.CloseTiers();
        if (ReferenceEquals(s_open, this))
        {
            s_open = null;
        }
    }

    /// <summary>Forgets the open window and a pending quit, so that a test starts from a fresh client.</summary>
    internal static void ResetStatics()
    {
        s_open = null;
        s_quitting = false;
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
        isStarted = true;
    }

    public void OnJinShowCallBack() =>
        SetText(fightPanel?.jingShowTx, ChessPiecesManager.Instance.GetJinShowBool() ? "黑棋禁手" : "无禁手");

    /// <summary>A turn begins at the start of the fight or after an undo: 0 the local one, else the opponent's.</summary>
    public void OnPlayTownDownCallBack(int value)
    {
        AudioManager.Instance?.PlayFightFbx();
        TurnEnded();
        StartCountdown(value == 0);
    }

    /// <summary>A turn begins after a move or an empty move; every such change counts.</summary>
    public void OnFightValueChangeCallBack(bool isFight)
    {
        TurnEnded();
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
        isWaitHuiQi = true;
        ShowCounters();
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
        isWaitHeQi = true;
        ShowCounters();
    }

    /// <summary>
    /// 5/21: the opponent asks for an undo; the panel waits for an answer, but only as long as the turn
    /// it was asked in: the server voids a request that the turn outlives.
    /// </summary>
    public void OnHuiQiPanelCallBack()
    {
        huiQiAskedTurn = downChessCount;
        fightPanel?.huiQiPanelObj?.SetActive(true);
    }

    public void OnHuiQiPanelYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.huiQiPanelObj?.SetActive(false);

        // Only a request still open in this turn is answered: one the server has voided would take a
        // stone off this board alone.
        if (huiQiAskedTurn != downChessCount || isResultIn || !WQZControl.Instance.GetIsFight())
        {
            huiQiAskedTurn = -1;
            return;
        }

        huiQiAskedTurn = -1;
        MatchLinks.Send(WireCode.Fight.AnswerUndo, 1);
        WQZControl.Instance.ZhiXingHuiQi();
    }

    public void OnHuiQiPanelNoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.huiQiPanelObj?.SetActive(false);
        if (huiQiAskedTurn == downChessCount && !isResultIn)
        {
            MatchLinks.Send(WireCode.Fight.AnswerUndo, 0);
        }

        huiQiAskedTurn = -1;
    }

    /// <summary>5/22: the opponent's answer to the local undo request; anything but 1 is a refusal.</summary>
    public void OnHuiQiResultCallBack(object? value)
    {
        isWaitHuiQi = false;
        ShowCounters();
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

    /// <summary>5/14: the opponent offers a draw; as with an undo, the offer lasts as long as its turn.</summary>
    public void OnOpenPingJuCallBack()
    {
        heQiAskedTurn = downChessCount;
        fightPanel?.heQiPanel?.SetActive(true);
    }

    public void OnHeQiYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.heQiPanel?.SetActive(false);
        if (heQiAskedTurn == downChessCount && !isResultIn)
        {
            MatchLinks.Send(WireCode.Fight.AnswerDraw, 1);
        }

        heQiAskedTurn = -1;
    }

    public void OnHeQuNoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.heQiPanel?.SetActive(false);
        if (heQiAskedTurn == downChessCount && !isResultIn)
        {
            MatchLinks.Send(WireCode.Fight.AnswerDraw, 0);
        }

        heQiAskedTurn = -1;
    }

    /// <summary>5/16: the local draw offer was refused (the handler shows the notice).</summary>
    public void OnPingJuRefusedCallBack()
    {
        isWaitHeQi = false;
        ShowCounters();
    }

    /// <summary>Asks before resigning: one press must not cost a game.</summary>
    public void OnCloseFightClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (isResultIn)
        {
            return;
        }

        Confirm(ResignQuestion, () => MatchLinks.Send(WireCode.Fight.Resign, null));
    }

    public void OnConfirmYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.confirmPanel?.SetActive(false);
        Action? confirmed = _confirmed;
        _confirmed = null;
        if (!isResultIn)
        {
            confirmed?.Invoke();
        }
    }

    public void OnConfirmNoClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        fightPanel?.confirmPanel?.SetActive(false);
        _confirmed = null;
    }

    /// <summary>
    /// Quits during a game: the game is resigned first and the application ends when its result has
    /// come (or after a few seconds without one), so the loss is booked before a bundled server stops.
    /// </summary>
    public static void ResignAndQuit()
    {
        if (s_quitting)
        {
            return;
        }

        s_quitting = true;
        if (s_open is { isResultIn: false } && GameStartManager.RoutineHost is { } host)
        {
            MatchLinks.Send(WireCode.Fight.Resign);
            host.StartCoroutine(QuitWhenBooked());
            return;
        }

        Application.Quit();
    }

    private static System.Collections.IEnumerator QuitWhenBooked()
    {
        float waited = 0;
        while (waited < QuitWaitSeconds && s_open is { isResultIn: false })
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }

        Application.Quit();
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
        ShowBubble("您:" + text, own: true);
        if (fightPanel?.chatField is { } field)
        {
            field.text = string.Empty;
        }

        isChatLengQue = true;
        time6 = 0;
    }

    /// <summary>Enter in the chat line: sends it, and the line keeps the focus for the next one.</summary>
    public void OnChatSubmit(string text)
    {
        if (text.Length == 0)
        {
            return;
        }

        OnSendChatMsg();
        fightPanel?.chatField?.ActivateInputField();
    }

    /// <summary>A quick phrase goes out as a typed line would, through the same checks.</summary>
    public void OnQuickPhraseClick(string phrase)
    {
        if (fightPanel?.chatField is { } field)
        {
            field.text = phrase;
        }

        OnSendChatMsg();
    }

    /// <summary>Shows or hides the game's chat so far.</summary>
    public void OnChatLogClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (fightPanel?.chatLogObj is { } log)
        {
            log.SetActive(!log.activeSelf);
            ShowChatLog();
        }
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
        EndTurns();
        SetText(fightPanel?.connectionTx, string.Empty);
        WQZControl.Instance.ShowForbiddenPoints(false);
    }

    /// <summary>The game has no more turns: countdowns, open requests, the away count and the question go.</summary>
    private void EndTurns()
    {
        isFight_1 = false;
        isFight_2 = false;
        isResultIn = true;
        awaySecondsLeft = -1;
        SetText(fightPanel?.offlineTx, string.Empty);
        TurnEnded();
        isWaitHuiQi = false;
        isWaitHeQi = false;
        ShowCounters();
        SetText(fightPanel?.fight_1_timeTx, string.Empty);
        SetText(fightPanel?.fight_2_timeTx, string.Empty);
        fightPanel?.confirmPanel?.SetActive(false);
        _confirmed = null;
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

        // Only a private room's game, on a server that plays one again, offers it, between the other two.
        bool rematch = isPrivateRoom && ServerExtensions.Has(Protocol.WireExtensions.Rematch);
        fightPanel?.btnRematch?.gameObject.SetActive(rematch);
        if (rematch)
        {
            MoveAcross(fightPanel?.btnWinPanelBoard, 20f);
            MoveAcross(fightPanel?.btnWinPanelClose, 460f);
        }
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
        EndReview();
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
        // Without a server a turn's end would send its pass into a dead connection, and the boards
        // would disagree on whose turn it is once the game goes on: the countdown waits for the server.
        if (HeartBeatManager.Instance.IsReconnecting)
        {
            return;
        }

        if (isFight_1)
        {
            if (Tick(dt))
            {
                SetText(fightPanel?.fight_1_timeTx, "您的回合:" + fightDaoJiShi + "s");

                // The last seconds of the own turn: the time turns red and ticks.
                if (fightDaoJiShi <= UrgentSeconds && fightDaoJiShi > 0)
                {
                    if (fightPanel?.fight_1_timeTx is { } urgent)
                    {
                        urgent.color = s_urgent;
                    }

                    AudioManager.Instance?.PlayTickFbx();
                }
            }

            if (fightDaoJiShi <= 0)
            {
                fightDaoJiShi = 0;
                GameStartManager.DebugLog(OwnTimeoutNotice);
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
        if (fightPanel?.fight_1_timeTx is { } own)
        {
            own.color = _timeColour;
        }

        timeFight = 0;
        fightDaoJiShi = TurnSeconds;

        // Black is to move when it is the local turn and the player holds Black, or the opponent's and the
        // opponent does.
        bool blackToMove = local == (WQZData.Instance.blackID == WQZData.Instance.userID);
        WQZControl.Instance.ShowForbiddenPoints(blackToMove && BoardHints.ShowForbiddenPoints && ChessPiecesManager.Instance.GetJinShowBool());
        ShowMoveNumbers(BoardHints.ShowMoveNumbers, int.MaxValue);
    }

    /// <summary>
    /// The turn in which an undo request or a draw offer arrived has ended: its panel closes. The server
    /// voids an undo request by itself when the turn ends; a draw offer is refused here, so that the
    /// offerer hears an answer.
    /// </summary>
    private void TurnEnded()
    {
        if (huiQiAskedTurn >= 0)
        {
            huiQiAskedTurn = -1;
            if (fightPanel?.huiQiPanelObj is { activeSelf: true } undo)
            {
                undo.SetActive(false);
                GameStartManager.DebugLog(UndoExpiredNotice);
            }
        }

        if (heQiAskedTurn >= 0)
        {
            heQiAskedTurn = -1;
            if (fightPanel?.heQiPanel is { activeSelf: true } draw)
            {
                draw.SetActive(false);
                if (!isResultIn)
                {
                    MatchLinks.Send(WireCode.Fight.AnswerDraw, 0);
                    GameStartManager.DebugLog(DrawExpiredNotice);
                }
            }
        }
    }

    private void Confirm(string question, Action confirmed)
    {
        _confirmed = confirmed;
        SetText(fightPanel?.confirmTx, question);
        if (fightPanel?.confirmPanel is { } panel)
        {
            panel.SetActive(true);
            panel.transform.SetAsLastSibling();
        }
    }

    /// <summary>What is left of the undo requests and draw offers, and what the player is waiting for.</summary>
    private void ShowCounters()
    {
        SetText(fightPanel?.huiQiLeftTx, "悔棋(" + Math.Max(0, huiQiCount) + ")");
        SetText(fightPanel?.heQiLeftTx, "求和(" + Math.Max(0, heQiCount) + ")");
        string wait = (isWaitHuiQi ? WaitUndoText : string.Empty)
            + (isWaitHuiQi && isWaitHeQi ? "\n" : string.Empty)
            + (isWaitHeQi ? WaitDrawText : string.Empty);
        SetText(fightPanel?.waitTx, wait);
    }

    /// <summary>The stone beside each name, once the server has said who holds Black.</summary>
    private void UpdateColourIcons()
    {
        WQZData data = WQZData.Instance;
        int blackId = data.blackID;
        if (blackId == _shownBlackId || userListDataDto is null || fightPanel is not { } p)
        {
            return;
        }

        _shownBlackId = blackId;
        bool selfBlack = blackId == data.userID;
        SetColour(p.show_aBlackImg, p.show_aWhiteImg, selfBlack);
        SetColour(p.fight_1_blackImg, p.fight_1_whiteImg, selfBlack);
        SetColour(p.show_bBlackImg, p.show_bWhiteImg, !selfBlack);
        SetColour(p.fight_2_blackImg, p.fight_2_whiteImg, !selfBlack);
    }

    private static void SetColour(GameObject? black, GameObject? white, bool isBlack)
    {
        black?.SetActive(isBlack);
        white?.SetActive(!isBlack);
    }

    private void ShowBubble(string text, bool own = false)
    {
        if (fightPanel?.chatObj is { } bubble)
        {
            bubble.SetActive(true);

            // The bubble stands on the side of whoever said the line.
            if (bubble.transform is RectTransform rect)
            {
                _opponentBubbleAt ??= rect.anchoredPosition;
                rect.anchoredPosition = own && fightPanel.chatSelfAnchor is { } anchor ? anchor.anchoredPosition : _opponentBubbleAt.Value;
            }
        }

        SetText(fightPanel?.chatTx, text);
        chatLog.Add(text);
        if (chatLog.Count > ChatLogLines)
        {
            chatLog.RemoveAt(0);
        }

        ShowChatLog();
    }

    private Vector2? _opponentBubbleAt;

    private void ShowChatLog()
    {
        if (fightPanel?.chatLogObj is { activeSelf: true })
        {
            SetText(fightPanel.chatLogTx, chatLog.Count == 0 ? "还没有聊天消息" : string.Join("\n", chatLog));
        }
    }

    /// <summary>再来一局: asks the server to play the private room's game again; both must ask.</summary>
    public void OnRematchClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (fightPanel?.btnRematch is not { interactable: true } button)
        {
            return;
        }

        MatchLinks.Send(WireCode.Match.AskRematch);
        button.interactable = false;
        SetText(fightPanel.rematchTx, "等待对手...");
    }

    private static void MoveAcross(Button? button, float x)
    {
        if (button?.transform is RectTransform rect)
        {
            rect.anchoredPosition = new Vector2(x, rect.anchoredPosition.y);
        }
    }

    /// <summary>1/10: the opponent wants to play again; the button now agrees.</summary>
    public void OnRematchAskedCallBack()
    {
        isRematchAsked = true;
        GameStartManager.DebugLog(RematchAskedNotice);
        if (fightPanel?.btnRematch is { interactable: true })
        {
            SetText(fightPanel.rematchTx, "同意再来一局");
        }
    }

    /// <summary>1/11: no rematch; the button goes.</summary>
    public void OnRematchGoneCallBack()
    {
        GameStartManager.DebugLog(RematchGoneNotice);
        fightPanel?.btnRematch?.gameObject.SetActive(false);
    }

    /// <summary>"查看棋盘": the result panel gives way to the final board and the review bar.</summary>
    public void OnWinPanelBoardClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        fightPanel?.uiWinPanel?.SetActive(false);
        fightPanel?.reviewObj?.SetActive(true);
        isReview = true;
        reviewIndex = ReviewStones().Count;
        ShowReview();
    }

    public void OnReviewResultClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        EndReview();
        fightPanel?.uiWinPanel?.SetActive(true);
    }

    public void OnReviewPrevClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        reviewIndex = Math.Max(0, reviewIndex - 1);
        ShowReview();
    }

    public void OnReviewNextClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        reviewIndex = Math.Min(ReviewStones().Count, reviewIndex + 1);
        ShowReview();
    }

    /// <summary>The stones of the final board in the order they were played (stones taken back are gone).</summary>
    private static List<GameObject> ReviewStones() => ChessPiecesManager.Instance.allChessDic.Where(c => c != null).ToList();

    private void ShowReview()
    {
        List<GameObject> stones = ReviewStones();
        for (int i = 0; i < stones.Count; i++)
        {
            stones[i].SetActive(i < reviewIndex);
        }

        // The winning line belongs to the last move only.
        WQZControl.Instance.SetDianBool(reviewIndex == stones.Count);
        SetText(fightPanel?.reviewTx, "第" + reviewIndex + "/" + stones.Count + "手");
        ShowMoveNumbers(true, reviewIndex);
    }

    private void EndReview()
    {
        if (!isReview)
        {
            return;
        }

        isReview = false;
        fightPanel?.reviewObj?.SetActive(false);
        foreach (GameObject stone in ReviewStones())
        {
            stone.SetActive(true);
        }

        WQZControl.Instance.SetDianBool(true);
        ShowMoveNumbers(BoardHints.ShowMoveNumbers, int.MaxValue);
    }

    /// <summary>Numbers the first <paramref name="upTo"/> stones on the board, or takes the numbers away.</summary>
    private void ShowMoveNumbers(bool show, int upTo)
    {
        List<GameObject> stones = show ? ReviewStones() : new List<GameObject>();
        Camera? camera = Camera.main;
        if (fightPanel?.moveNumbersObj is not { } parent || fightPanel.moveNumberTemplate is not { } template || camera is null)
        {
            return;
        }

        int count = Math.Min(stones.Count, upTo);
        while (_moveNumbers.Count < count)
        {
            Text label = Gomoku.Engine.Object.Instantiate(template, parent);
            if (label.transform is RectTransform rect)
            {
                rect.anchorMin = Vector2.zero;
                rect.anchorMax = Vector2.zero;
                rect.pivot = new Vector2(0.5f, 0.5f);
            }

            _moveNumbers.Add(label);
        }

        for (int i = 0; i < _moveNumbers.Count; i++)
        {
            Text label = _moveNumbers[i];
            bool on = i < count;
            label.gameObject.SetActive(on);
            if (!on)
            {
                continue;
            }

            GameObject stone = stones[i];
            Vector3 screen = camera.WorldToScreenPoint(stone.transform.position);
            ((RectTransform)label.transform).anchoredPosition = new Vector2(screen.x, screen.y);
            label.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.color = stone.name == "ChessBlack" ? Color.white : new Color(0.13f, 0.1f, 0.07f, 1f);
        }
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
