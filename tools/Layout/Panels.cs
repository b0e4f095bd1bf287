/*
 * Describes the game's windows as trees of nodes, each tree held by a PanelBuilder. All() hands
 * the builders out one by one, and each method behind it follows the same path: create the builder
 * with an asset name, a package and a field list, add nodes under b.Root, call Finish last, and
 * return the builder. The names in a field list reappear as names of nodes in the same tree, so a
 * rename has to be made in both places. Positions are x, y, width, height from the parent's top
 * left corner, on a screen 1280 wide and 720 high. Small helpers near the end build the pieces
 * that several panels, or both players, share.
 */
namespace Gomoku.Layout;

/// <summary>
/// The landscape layout of every window. Each method builds one panel; the field lists are the
/// panel components' fields, in their declaration order.
/// </summary>
internal static class Panels
{
    /// <summary>
    /// One array instance is handed to each text that uses this colour, so treat it as read-only:
    /// changing an element would change it for the whole class.
    /// </summary>
    private static readonly float[] s_brown = Palette.Hex("8A4A0E");
    private static readonly float[] s_creamSoft = Palette.Hex("FFF3D6", 0.8f);

    /// <summary>
    /// An iterator: a panel is built only when the caller asks for the next one, and enumerating a
    /// second time builds fresh trees. A panel method that is not listed here is not produced, so a
    /// new panel needs its own line.
    /// </summary>
    public static IEnumerable<PanelBuilder> All()
    {
        yield return Loading();
        yield return Home();
        yield return Login();
        yield return Loading3s();
        yield return Lobby();
        yield return Fight();
        yield return UserCenter();
        yield return GoldVideo();
        yield return GoldBox();
        yield return GoldShow();
        yield return RankList();
        yield return OpenRoom();
        yield return Settings();
        yield return GetBox();
        yield return UserBook();
        yield return RankRow();
    }

    /// <summary>
    /// The progress bar spans 340 to 940, which is centred on the 1280 wide screen, and the number
    /// and percent sign sit just below it.
    /// </summary>
    private static PanelBuilder Loading()
    {
        var b = new PanelBuilder("LoadingPanel", "uihigh", ["sliderBar", "textNumber", "imgBg"]);
        b.Backdrop(b.Root, "imgBg", "bg_loading");
        GameTitle(b, b.Root, 190);
        b.Slider(b.Root, "sliderBar", 340, 560, 600, 18, 0f, knob: false);
        // Right-aligned in a box that ends at 660, while the percent sign starts at 662 and is
        // left-aligned. The number therefore grows to the left as it gains digits, and the sign
        // stays beside it without moving.
        b.Text(b.Root, "textNumber", "0", 540, 592, 120, 40, 26, Palette.Cream, "MiddleRight");
        b.Text(b.Root, "Percent", "%", 662, 592, 40, 40, 26, Palette.Cream, "MiddleLeft");
        b.Text(b.Root, "Hint", "正在加载...", 0, 640, 1280, 36, 22, s_creamSoft);
        b.Finish("LoadingPanel");
        return b;
    }

    /// <summary>
    /// The backdrop comes first because Unity UI draws later siblings over earlier ones; the title
    /// and button would otherwise be hidden behind it. The other panels with a backdrop keep the
    /// same order.
    /// </summary>
    private static PanelBuilder Home()
    {
        var b = new PanelBuilder("HomePanel", "uilow", ["btnStart"]);
        b.Backdrop(b.Root, "Bg", "bg_login");
        GameTitle(b, b.Root, 150);
        // Centred by hand: 510 + 260 / 2 = 640. The button sprites go with fixed sizes throughout
        // the class, 260 by 68 for the names ending in _l and 200 by 60 for those ending in _m;
        // only the _s ones are placed at several sizes.
        b.Button(b.Root, "btnStart", "btn_green_l", "开始游戏", 510, 500, 260, 68, 32);
        b.Finish("HomePanel");
        return b;
    }

    /// <summary>
    /// Same backdrop, title height and bar as Loading, but without a number, so only the slider is
    /// a field. Keep the two in step if they should go on looking alike.
    /// </summary>
    private static PanelBuilder Loading3s()
    {
        var b = new PanelBuilder("Loading3sPanel", "wzqui", ["mySlider"]);
        b.Backdrop(b.Root, "Bg", "bg_loading");
        GameTitle(b, b.Root, 190);
        b.Slider(b.Root, "mySlider", 340, 560, 600, 18, 0f, knob: false);
        b.Text(b.Root, "Hint", "正在进入游戏...", 0, 600, 1280, 40, 24, s_creamSoft);
        b.Finish("Loading3sPanel");
        return b;
    }

    private static PanelBuilder Login()
    {
        var b = new PanelBuilder("WZQLoginPanel", "wzqui", ["nameInput", "passwordInput", "btnStart", "btnFastStart", "btnYingSi", "btnHeTong", "toggle", "btnTongYI"]);
        b.Backdrop(b.Root, "Bg", "bg_login");
        GameTitle(b, b.Root, 40);
        // The returned node becomes the parent of the form, so the coordinates below count from
        // the dialog's corner: x = 110 here is 410 on the screen. Moving the dialog moves its
        // whole content.
        Node box = b.Dialog(b.Root, "LoginBox", "dialog_m", "账号登录", 300, 236, 680, 440);
        b.Text(box, "NameLabel", "账号", 60, 108, 100, 56, 26, Palette.Ink, "MiddleRight");
        b.Input(box, "nameInput", "请输入账号", 176, 108, 400, 56);
        b.Text(box, "PasswordLabel", "密码", 60, 180, 100, 56, 26, Palette.Ink, "MiddleRight");
        b.Input(box, "passwordInput", "请输入密码", 176, 180, 400, 56, "Password");
        b.Button(box, "btnStart", "btn_orange_m", "登录游戏", 110, 262, 200, 60, 28);
        b.Button(box, "btnFastStart", "btn_green_m", "快速开始", 370, 262, 200, 60, 28);
        // The agreement line: tick box, text, the two documents as links, and the accept button.
        const float row = 352;
        // Items of different heights share one centre line, 372 in the dialog: the 36 high tick
        // box starts at row + 2, the 40 high texts at row, and the 50 high button at row - 5. Keep
        // these offsets when a height changes. The box starts unticked.
        b.Toggle(box, "toggle", 34, row + 2, 36, isOn: false);
        b.Text(box, "AgreeText", "我已阅读并同意", 76, row, 144, 40, 20, Palette.InkSoft, "MiddleLeft");
        // The links and the word between them are laid end to end: 214 + 112 = 326, 326 + 22 =
        // 348, 348 + 112 = 460. A longer caption or a larger font needs every later x on the line
        // shifted as well.
        b.LinkButton(box, "btnYingSi", "《隐私政策》", 214, row, 112, 40, 20, Palette.Link);
        b.Text(box, "And", "与", 326, row, 22, 40, 20, Palette.InkSoft);
        b.LinkButton(box, "btnHeTong", "《用户协议》", 348, row, 112, 40, 20, Palette.Link);
        b.Button(box, "btnTongYI", "btn_green_s", "同意", 506, row - 5, 140, 50, 24);
        b.Finish("WZQLoginPanel");
        return b;
    }

    private static PanelBuilder Lobby()
    {
        // Names of the six stone images in the matching dialog, two for each seat: the even index
        // is the dim picture, the odd index the lit one. The same array is spread into the field
        // list below, so names and nodes cannot drift apart.
        string[] stones = ["qizi_1", "qizi_2", "qizi_3", "qizi_4", "qizi_5", "qizi_6"];
        var b = new PanelBuilder("WZQHomePanel", "wzqui", ["btnRank", "btnKaiFangRank", "btnTW", "btnUser", "btnPHB", "btnShop", "btnSet", "btnUserBook", "btnMathcingClose", "matchObj", .. stones, "par1", "qQunTx", "btn1", "btn2",
            "playerNameTx", "playerGoldTx", "playerTierTx", "playerTierImg"]);
        b.Backdrop(b.Root, "Bg", "bg_home");
        GameTitle(b, b.Root, 120);

        // The player at a glance: name, gold, tier and score.
        Node me = b.Image(b.Root, "PlayerCard", "card_player", 24, 18, 420, 108);
        b.Image(me, "playerTierImg", "bai_ying_01", 12, 10, 88, 88);
        // The box ends at 408 inside a card 420 wide, so a long name has to shrink rather than
        // spill over the edge; FitToBox turns that on for the node Text returns.
        FitToBox(b.Text(me, "playerNameTx", string.Empty, 112, 10, 296, 40, 28, Palette.Cream, "MiddleLeft"));
        b.Image(me, "GoldIcon", "icon_gold", 112, 60, 34, 34);
        b.Text(me, "playerGoldTx", string.Empty, 152, 58, 110, 38, 22, Palette.Gold, "MiddleLeft");
        b.Text(me, "playerTierTx", string.Empty, 262, 58, 150, 38, 22, Palette.Cream, "MiddleLeft");

        // The menu is laid out on both sides at equal margins: the left column starts at 44, and
        // the right one ends at 1148 + 88 = 1236, which is also 44 from the edge. The columns step
        // by 140, because a button with its caption takes 120 of height.
        MenuButton(b, "btnTW", "menu_notice", "公告", 920, 24);
        MenuButton(b, "btnUserBook", "menu_book", "说明", 1034, 24);
        MenuButton(b, "btnSet", "menu_set", "设置", 1148, 24);
        MenuButton(b, "btnUser", "menu_user", "个人中心", 44, 190);
        MenuButton(b, "btnPHB", "menu_rank", "排行榜", 44, 330);
        MenuButton(b, "btnShop", "menu_shop", "宝箱商店", 44, 470);
        MenuButton(b, "btn1", "menu_crown", "王者之路", 1148, 190);
        MenuButton(b, "btn2", "menu_season", "赛季", 1148, 330);

        // Five in a row under the title: what the game is about, at a glance.
        for (int i = 0; i < 5; i++)
        {
            // The middle stone (i = 2) is centred on the screen at 640 - 28 = 612, half of its 56
            // width to the left of the centre. The others step by 62, giving 488, 550, 612, 674
            // and 736 with gaps of 6.
            b.Image(b.Root, "Five" + i, "stone_black_m", 640 - 28 + (i - 2) * 62, 316, 56, 56);
        }
        b.Button(b.Root, "btnRank", "btn_green_l", "排位赛", 510, 420, 260, 68, 32);
        b.Button(b.Root, "btnKaiFangRank", "btn_orange_l", "好友房", 510, 510, 260, 68, 32);
        // Left empty here, like the other texts built with string.Empty: the layout fixes only
        // place, size and colour, and the words have to be set while the game runs.
        b.Text(b.Root, "qQunTx", string.Empty, 40, 668, 800, 36, 22, s_creamSoft, "MiddleLeft");

        // One full-screen node holds both the mask and the dialog, so switching this single node
        // on or off shows or hides the whole matching view. It starts hidden and is added after
        // the lobby's content so that it lies over it.
        Node match = b.Full(b.Root, "matchObj", active: false);
        b.Backdrop(match, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(match, "MatchBox", "dialog_s", "排位匹配", 370, 196, 540, 320);
        b.Text(box, "MatchTip", "正在为您寻找对手...", 0, 84, 540, 40, 26, Palette.Ink);
        // Three seats, each a dim stone and a lit stone; the window lights one seat at a time.
        string[] lit = ["stone_black_m", "stone_white_m", "stone_black_m"];
        // Start state of the six images, in the order of stones: seat 0 shows its lit picture,
        // seats 1 and 2 their dim ones. In each pair exactly one value is true; two would lay both
        // pictures on the same spot, and none would leave the seat empty.
        bool[] shown = [false, true, true, false, true, false];
        for (int seat = 0; seat < 3; seat++)
        {
            // The dialog is 540 wide, so 270 - 28 centres a 56 wide stone. The seats land at 152,
            // 242 and 332.
            float x = 270 - 28 + (seat - 1) * 90;
            b.Image(box, stones[seat * 2], "stone_dim_m", x, 130, 56, 56).Active = shown[seat * 2];
            b.Image(box, stones[seat * 2 + 1], lit[seat], x, 130, 56, 56).Active = shown[seat * 2 + 1];
        }
        Node hint = b.Group(box, "par1", 0, 192, 540, 36);
        b.Text(hint, "Text", "匹配成功后将自动进入对局", 0, 0, 540, 36, 20, Palette.InkSoft);
        b.Button(box, "btnMathcingClose", "btn_red_m", "取消匹配", 170, 238, 200, 60, 28);
        b.Finish("WZQHomePanel");
        return b;
    }

    /// <summary>
    /// The stages of a game are sibling full-screen nodes under one root. Only the waiting view and
    /// the move-number layer start active; versus, head-up display, requests, review and result
    /// start hidden. Their order is also the drawing order, so the request dialogs and the result
    /// must stay after the head-up display to lie over it.
    /// </summary>
    private static PanelBuilder Fight()
    {
        var b = new PanelBuilder("WZQFightPanel", "wzqui",
        [
            "uiBgPanel", "uiShowPanel", "uiFightPanel", "uiWinPanel", "btnWinPanelClose", "over_txScord", "over_txGold", "over_txBiaoYu",
            "show_aDwImg", "show_bDwImg", "show_A_NameTx", "show_A_ScordTx", "show_B_NameTx", "show_B_ScordTx",
            "btn_Fight_Quit", "btn_Fight_QiuHe", "btn_Fight_HuiQi", "btn_Fight_Set", "heQiPanel", "btn_heqi_yes", "btn_heqi_no",
            "fight_1_nameTx", "fight_1_dwTx", "fight_1_timeTx", "fight_2_nameTx", "fight_2_dwTx", "fight_2_timeTx", "fight_user_blackTx",
            "huiQiPanelObj", "btn_HuiQi_Yes", "btn_HuiQi_no", "gameOverTx", "jingShowTx", "chatObj", "chatTx", "chatField", "btnSendMsg",
            "show_aBlackImg", "show_aWhiteImg", "show_bBlackImg", "show_bWhiteImg", "show_B_BotObj", "show_B_BotTx",
            "fight_1_blackImg", "fight_1_whiteImg", "fight_2_blackImg", "fight_2_whiteImg", "fight_2_botObj", "fight_2_botTx",
            "huiQiLeftTx", "heQiLeftTx", "waitTx", "chatSelfAnchor", "btnChatLog", "chatLogObj", "chatLogTx",
            "btnQuick1", "btnQuick2", "btnQuick3", "btnQuick4", "confirmPanel", "confirmTx", "btn_Confirm_Yes", "btn_Confirm_No",
            "btnWinPanelBoard", "reviewObj", "btnReviewPrev", "btnReviewNext", "reviewTx", "btnReviewResult", "btnReviewHome",
            "moveNumbersObj", "moveNumberTemplate", "offlineTx", "btnRematch", "rematchTx",
        ]);

        // Waiting: the table and a line of text until the players arrive.
        Node waiting = b.Full(b.Root, "uiBgPanel");
        b.Backdrop(waiting, "Bg", "bg_table");
        b.Image(waiting, "WaitCard", "card_wide", 320, 300, 640, 120);
        b.Text(waiting, "WaitTx", "正在等待对手进入对局...", 320, 300, 640, 120, 30, Palette.Cream);

        // Versus: both players face each other for three seconds.
        Node show = b.Full(b.Root, "uiShowPanel", active: false);
        b.Backdrop(show, "Mask", "white", Palette.Hex("0A0F18", 0.82f));
        // Under the cards: the message overlay ("匹配到了玩家") shows near the top at this moment.
        b.ShadowedText(show, "ShowTitle", "对局即将开始", 0, 480, 1280, 64, 44, Palette.Gold);
        // The two cards mirror each other: the first starts at 150, and the second ends at 830 +
        // 300 = 1130, again 150 from the edge. The badge between them is centred on 640 across and
        // on 325 down, the middle of the cards.
        Node cardA = PlayerCard(b, show, "CardA", "我方", 150, "show_aDwImg", "show_A_NameTx", "show_A_ScordTx");
        ColourIcons(b, cardA, "show_aBlackImg", "show_aWhiteImg", 252, 8);
        b.Image(show, "Vs", "vs_badge", 540, 225, 200, 200);
        Node cardB = PlayerCard(b, show, "CardB", "对手", 830, "show_bDwImg", "show_B_NameTx", "show_B_ScordTx");
        ColourIcons(b, cardB, "show_bBlackImg", "show_bWhiteImg", 252, 8);
        BotBadge(b, cardB, "show_B_BotObj", "show_B_BotTx", 10, 8);
        // Moves numbered on the stones (a setting) and during the review: one label per stone, over the board.
        Node numbers = b.Full(b.Root, "moveNumbersObj");
        // Inactive so that its placeholder digit does not show. The layer around it stays active,
        // so a label placed in it can be seen without switching anything else on.
        b.Text(numbers, "moveNumberTemplate", "1", 0, 0, 40, 40, 17, Palette.White).Active = false;

        // Head-up display around the board (the board itself is in the scene, at the centre).
        Node hud = b.Full(b.Root, "uiFightPanel", active: false);
        // SideCard leaves the strip from 152 to 188 free, between the picture and the clock. Each
        // side fills it with its own line: the player's card with fight_user_blackTx, the
        // opponent's with offlineTx.
        Node self = SideCard(b, hud, "SelfCard", "我方", 20, "fight_1_nameTx", "fight_1_dwTx", "fight_1_timeTx");
        b.Text(self, "fight_user_blackTx", string.Empty, 20, 152, 260, 36, 24, Palette.Cream, "MiddleLeft");
        ColourIcons(b, self, "fight_1_blackImg", "fight_1_whiteImg", 252, 6);
        Node opp = SideCard(b, hud, "OppCard", "对手", 960, "fight_2_nameTx", "fight_2_dwTx", "fight_2_timeTx");
        ColourIcons(b, opp, "fight_2_blackImg", "fight_2_whiteImg", 252, 6);
        BotBadge(b, opp, "fight_2_botObj", "fight_2_botTx", 10, 8);
        b.Text(opp, "offlineTx", string.Empty, 20, 152, 260, 36, 20, Palette.Hex("FF8A7A"), "MiddleLeft");
        // The pill and the text take the same rectangle, so the text is centred on its background;
        // move or resize them together.
        b.Image(hud, "RuleBg", "pill_dark", 40, 290, 260, 48);
        b.Text(hud, "jingShowTx", string.Empty, 40, 290, 260, 48, 24, Palette.Gold);
        b.ShadowedText(hud, "TapHint", "点击交叉点选中,再点一次落子", 20, 350, 300, 32, 18, s_creamSoft);
        // Undo and draw show what is left of them on their own labels.
        CountedButton(b, hud, "btn_Fight_HuiQi", "btn_blue_s", "huiQiLeftTx", "悔棋(3)", 960, 290);
        CountedButton(b, hud, "btn_Fight_QiuHe", "btn_orange_s", "heQiLeftTx", "求和(2)", 1120, 290);
        b.Button(hud, "btn_Fight_Quit", "btn_red_s", "认输", 960, 356, 140, 50);
        b.Button(hud, "btn_Fight_Set", "btn_grey_s", "设置", 1120, 356, 140, 50);
        // The bubble sits on the side of whoever spoke last: here for the opponent, at chatSelfAnchor for the player.
        Node bubble = b.Image(hud, "chatObj", "chat_bubble", 960, 430, 300, 90);
        // Hidden until there is something to show; its text is a child and disappears with it.
        bubble.Active = false;
        b.Text(bubble, "chatTx", string.Empty, 16, 4, 268, 66, 20, Palette.Ink, "MiddleLeft");
        // An empty group used only as a position, so it needs the same 300 by 90 size as the
        // bubble. It spans 494 to 584, which keeps it clear of the waiting text that starts at
        // 594.
        b.Group(hud, "chatSelfAnchor", 20, 494, 300, 90);
        string[] phrases = ["你好!", "下得真好!", "请快一点", "谢谢指教"];
        for (int i = 0; i < phrases.Length; i++)
        {
            // Two columns by i % 2 and rows by the whole-number division i / 2: i = 3 gives x =
            // 1120 and y = 588. The names run from btnQuick1 to btnQuick4 and must match the field
            // list, so a fifth phrase needs a new field; its row would start at 640 and run into
            // the buttons at 653.
            b.Button(hud, "btnQuick" + (i + 1), "btn_grey_s", phrases[i], 960 + (i % 2) * 160, 536 + (i / 2) * 52, 140, 44, 20);
        }
        b.Input(hud, "chatField", "说点什么...(回车发送)", 380, 650, 380, 56, size: 22);
        b.Button(hud, "btnSendMsg", "btn_green_s", "发送", 770, 653, 140, 50);
        b.Button(hud, "btnChatLog", "btn_blue_s", "聊天记录", 960, 653, 140, 50, 22);
        // Opaque: it lies over the rule label, the hint and the player's bubble.
        Node log = b.Image(hud, "chatLogObj", "card_solid", 20, 290, 300, 350, blocks: true);
        log.Active = false;
        b.Text(log, "ChatLogTitle", "聊天记录", 0, 6, 300, 34, 22, Palette.Gold);
        b.Text(log, "chatLogTx", string.Empty, 14, 44, 272, 296, 18, Palette.Cream, "UpperLeft");
        // Beside the board, not on it: over the stones the words would be lost.
        b.Text(hud, "gameOverTx", string.Empty, 20, 400, 300, 80, 52, Palette.Gold);
        b.Text(hud, "waitTx", string.Empty, 20, 594, 300, 48, 20, Palette.Gold);

        YesNo(b, "heQiPanel", "和棋请求", "对手请求和棋,是否同意?", "btn_heqi_yes", "btn_heqi_no");
        YesNo(b, "huiQiPanelObj", "悔棋请求", "对手请求悔棋,是否同意?", "btn_HuiQi_Yes", "btn_HuiQi_no");
        // The one YesNo panel with no fixed question and with its own button captions, which lets
        // a single dialog serve different confirmations.
        Node confirm = YesNo(b, "confirmPanel", "请确认", string.Empty, "btn_Confirm_Yes", "btn_Confirm_No", "确定", "取消");
        // YesNo names its text "Question" in every panel, but here the text is a field and needs
        // the field's name. Single throws if "Box" or "Question" is missing or occurs twice among
        // the children, so renaming either node in YesNo stops the build here instead of leaving
        // the field without its node.
        confirm.Children.Single(n => n.Name == "Box").Children.Single(n => n.Name == "Question").Rename("confirmTx");

        // After the game: step through the moves on the final board, back to the result or home.
        Node review = b.Group(b.Root, "reviewObj", 0, 640, 1280, 80, active: false);
        b.Image(review, "ReviewBg", "pill_dark", 230, 8, 820, 64);
        b.Button(review, "btnReviewPrev", "btn_blue_s", "上一手", 250, 15, 120, 50, 22);
        b.Text(review, "reviewTx", string.Empty, 376, 15, 158, 50, 22, Palette.Cream);
        b.Button(review, "btnReviewNext", "btn_blue_s", "下一手", 540, 15, 120, 50, 22);
        b.Button(review, "btnReviewResult", "btn_orange_s", "结果", 700, 15, 120, 50, 22);
        b.Button(review, "btnReviewHome", "btn_green_s", "返回大厅", 860, 15, 170, 50, 22);

        Node win = b.Full(b.Root, "uiWinPanel", active: false);
        b.Backdrop(win, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(win, "WinBox", "dialog_m", "对局结束", 300, 140, 680, 440);
        b.Text(box, "over_txBiaoYu", string.Empty, 0, 100, 680, 70, 44, s_brown);
        b.Image(box, "Line", "white", 140, 180, 400, 2, Palette.Hex("8A6A48", 0.4f));
        b.Text(box, "over_txScord", string.Empty, 0, 196, 680, 48, 30, Palette.Ink);
        b.Text(box, "over_txGold", string.Empty, 0, 250, 680, 48, 30, Palette.Ink);
        b.Button(box, "btnWinPanelBoard", "btn_blue_m", "查看棋盘", 110, 334, 200, 60, 28);
        b.Button(box, "btnWinPanelClose", "btn_green_m", "返回大厅", 370, 334, 200, 60, 28);
        // A private room's game can be played again when both agree (shown only then, between the two
        // others, which the window moves apart to make room).
        Node rematch = b.Button(box, "btnRematch", "btn_orange_m", string.Empty, 240, 334, 200, 60);
        rematch.Active = false;
        b.Text(rematch, "rematchTx", "再来一局", 0, 0, 200, 55, 28, Palette.White).Components[0].Set("raycastTarget", false);
        b.Finish("WZQFightPanel");
        return b;
    }

    /// <summary>
    /// Three layers: the player's page, the list of recent games and the rename dialog. The last
    /// two are full-screen nodes that start hidden and carry their own masks, so either one covers
    /// the page while it is open.
    /// </summary>
    private static PanelBuilder UserCenter()
    {
        var b = new PanelBuilder("UserCenterPanel", "wzqui",
        [
            "btnClose", "txImg", "bkImg", "dwImg", "nameTx", "bianHaoTx", "baoXiangTx", "goldTx", "duanWeiTx", "duanWeiShowTx",
            "duanWeiShowScordTx", "btnChangeName", "changObj", "btnChangeYes", "btnChangeNo", "inputName", "changeCostTx",
            "rankTx", "recordTx", "btnRecent", "recentObj", "recentTx", "btnRecentClose",
        ]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "CenterBox", "dialog_l", "个人中心", 190, 70, 900, 580);
        CloseButton(b, box, 900);
        // Everything left of the separator is centred on x = 170: the frame at 80 + 90, the
        // picture at 106 + 64, the texts at 30 + 140 and the buttons at 100 + 70. The frame must
        // come before the picture, or it would be drawn over it.
        b.Image(box, "bkImg", "avatar_back", 80, 100, 180, 180);
        b.Image(box, "txImg", "avatar_default", 106, 126, 128, 128);
        b.Text(box, "nameTx", "昵称:", 30, 296, 280, 40, 26, Palette.Ink);
        b.Text(box, "bianHaoTx", "ID:", 30, 338, 280, 34, 22, Palette.InkSoft);
        b.Button(box, "btnChangeName", "btn_orange_s", "修改昵称", 100, 392, 140, 50, 24);
        // The own place and record (from a server that tells them), and the latest games.
        b.Text(box, "rankTx", string.Empty, 30, 452, 280, 34, 22, Palette.Ink);
        b.Text(box, "recordTx", string.Empty, 30, 486, 280, 34, 22, Palette.InkSoft);
        // Starts hidden, so the page shows no way to the list until something activates the
        // button.
        b.Button(box, "btnRecent", "btn_blue_s", "最近对局", 100, 524, 140, 44, 22).Active = false;
        b.Image(box, "Separator", "white", 340, 100, 2, 440, Palette.Hex("8A6A48", 0.35f));

        b.Image(box, "GoldIcon", "icon_gold", 384, 106, 40, 40);
        // The value follows its label directly: "金币:200000", not "金币    :200000".
        b.Text(box, "GoldLabel", "金币", 434, 104, 54, 44, 26, Palette.Ink, "MiddleLeft");
        b.Text(box, "goldTx", ":", 488, 104, 352, 44, 26, Palette.Ink, "MiddleLeft");
        b.Image(box, "BoxIcon", "icon_box", 380, 162, 48, 48);
        b.Text(box, "BoxLabel", "宝箱", 434, 164, 54, 44, 26, Palette.Ink, "MiddleLeft");
        b.Text(box, "baoXiangTx", ":0个", 488, 164, 352, 44, 26, Palette.Ink, "MiddleLeft");
        b.Text(box, "duanWeiTx", "段位:", 384, 224, 460, 44, 26, Palette.Ink, "MiddleLeft");

        // The plate has to be added before the tier picture and the texts, because they lie on top
        // of it.
        b.Image(box, "TierPlate", "white", 380, 290, 470, 200, Palette.Hex("F5E8CC"));
        b.Image(box, "dwImg", "bai_ying_01", 400, 326, 128, 128);
        b.Text(box, "duanWeiShowTx", string.Empty, 550, 330, 290, 56, 36, s_brown, "MiddleLeft");
        b.Text(box, "ScoreLabel", "排位积分", 550, 396, 120, 40, 24, Palette.InkSoft, "MiddleLeft");
        b.Text(box, "duanWeiShowScordTx", "0", 670, 396, 170, 40, 28, Palette.Ink, "MiddleLeft");

        Node recent = b.Full(b.Root, "recentObj", active: false);
        b.Backdrop(recent, "Mask", "white", Palette.Dim);
        Node list = b.Dialog(recent, "RecentBox", "dialog_m", "最近对局", 300, 140, 680, 440);
        // Placed just as CloseButton would place it, but written out, since that helper always
        // names its node btnClose and this panel's own close button already has that name.
        b.Button(list, "btnRecentClose", "btn_close", string.Empty, 680 - 66, 16, 52, 52);
        b.Text(list, "recentTx", string.Empty, 40, 90, 600, 330, 21, Palette.Ink, "UpperLeft");

        Node change = b.Full(b.Root, "changObj", active: false);
        b.Backdrop(change, "Mask", "white", Palette.Dim);
        Node dialog = b.Dialog(change, "ChangeBox", "dialog_s", "修改昵称", 370, 200, 540, 320);
        b.Text(dialog, "ChangeTip", "新昵称少于6个字,仅限汉字、字母和数字", 0, 80, 540, 32, 20, Palette.InkSoft);
        b.Input(dialog, "inputName", "请输入新昵称", 70, 116, 400, 56);
        // What the rename costs, said before it is paid.
        b.Text(dialog, "changeCostTx", string.Empty, 0, 178, 540, 36, 22, s_brown);
        b.Button(dialog, "btnChangeYes", "btn_green_m", "确定", 50, 226, 200, 60, 28);
        b.Button(dialog, "btnChangeNo", "btn_orange_m", "取消", 290, 226, 200, 60, 28);
        b.Finish("UserCenterPanel");
        return b;
    }

    /// <summary>
    /// Shares its dialog size, picture place and button columns with GoldBox, so the two look like
    /// one window when one follows the other. The count field is geShuTx here and geshuTx there;
    /// the names differ in case and are not interchangeable.
    /// </summary>
    private static PanelBuilder GoldVideo()
    {
        var b = new PanelBuilder("GoldVideoPanel", "wzqui", ["btnVideo", "btnClose", "btnOpenBX", "geShuTx"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "ShopBox", "dialog_m", "宝箱商店", 300, 140, 680, 440);
        CloseButton(b, box, 680);
        b.Image(box, "BoxIcon", "icon_box", 280, 92, 120, 120);
        b.Text(box, "Tip1", "观看一段视频即可获得一个宝箱", 0, 214, 680, 34, 24, Palette.InkSoft);
        b.Text(box, "Tip2", "开启宝箱可以获得金币", 0, 248, 680, 34, 24, Palette.InkSoft);
        b.Text(box, "geShuTx", "拥有:0个", 0, 290, 680, 40, 28, Palette.Ink);
        b.Button(box, "btnVideo", "btn_green_m", "观看视频", 110, 348, 200, 60, 28);
        b.Button(box, "btnOpenBX", "btn_orange_m", "开启宝箱", 370, 348, 200, 60, 28);
        b.Finish("GoldVideoPanel");
        return b;
    }

    private static PanelBuilder GoldBox()
    {
        var b = new PanelBuilder("GoldBoxPanel", "wzqminiui", ["btnAllOpen", "btnOpen", "btnClose", "geshuTx"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "BoxBox", "dialog_m", "开启宝箱", 300, 140, 680, 440);
        CloseButton(b, box, 680);
        b.Image(box, "BoxIcon", "icon_box_open", 280, 92, 120, 120);
        b.Text(box, "Tip", "每个宝箱里都藏着金币,祝您好运!", 0, 224, 680, 36, 24, Palette.InkSoft);
        b.Text(box, "geshuTx", "拥有:0个", 0, 276, 680, 44, 28, Palette.Ink);
        b.Button(box, "btnOpen", "btn_orange_m", "开启一个", 110, 348, 200, 60, 28);
        b.Button(box, "btnAllOpen", "btn_green_m", "全部开启", 370, 348, 200, 60, 28);
        b.Finish("GoldBoxPanel");
        return b;
    }

    /// <summary>
    /// No mask and no dialog: only a small pill near the top, so the window below stays visible.
    /// The pill runs from 510 to 770 and is centred on the screen; the coin and the text are placed
    /// in screen coordinates and must be moved along with it.
    /// </summary>
    private static PanelBuilder GoldShow()
    {
        var b = new PanelBuilder("GoldShowPanel", "wzqminiui", ["showTx"]);
        b.Image(b.Root, "GainBg", "pill_dark", 510, 80, 260, 48);
        b.Image(b.Root, "GoldIcon", "icon_gold", 534, 84, 40, 40);
        b.Text(b.Root, "showTx", "+0", 584, 80, 170, 48, 32, Palette.Gold, "MiddleLeft");
        b.Finish("GoldShowPanel");
        return b;
    }

    private static PanelBuilder RankList()
    {
        var b = new PanelBuilder("RankListPanel", "wzqminiui", ["uiItemParent", "btnClose", "myRankTx"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "RankBox", "dialog_l", "排行榜", 190, 70, 900, 580);
        CloseButton(b, box, 900);
        b.Text(box, "myRankTx", string.Empty, 40, 16, 280, 44, 22, Palette.Gold, "MiddleLeft");
        // The headings are lined up with the cells that RankRow lays out, shifted by the view's x
        // of 60: the name at 60 + 110 = 170, the right edge of the score at 60 + 750 = 810, the
        // middle of the place at 60 + 52 = 112. Moving a column means changing both methods.
        b.Text(box, "RankHead", "排名", 60, 84, 104, 36, 22, Palette.InkSoft);
        b.Text(box, "NameHead", "昵称", 170, 84, 380, 36, 22, Palette.InkSoft, "MiddleLeft");
        b.Text(box, "ScoreHead", "积分", 610, 84, 200, 36, 22, Palette.InkSoft, "MiddleRight");
        // The rows stack inside a clipped view that scrolls with the wheel or a drag.
        Node view = b.Group(box, "RankView", 60, 124, 780, 436);
        view.AddComponent("RectMask2D");
        b.Group(view, "uiItemParent", 0, 0, 780, 436);
        // The list refers to its content by node name, so this string must follow a rename of
        // uiItemParent, as must the field list above.
        view.AddComponent("ScrollList").Set("content", "uiItemParent").Set("spacing", 4f);
        b.Finish("RankListPanel");
        return b;
    }

    private static PanelBuilder OpenRoom()
    {
        var b = new PanelBuilder("OpenRoomModelPanel", "wzqminiui", ["btnObj", "openRoomObj", "joinRoomObj", "btnClose", "btnCreateRoom", "btnJoinRoom", "open_KeyTx", "inputKey", "btnYesJoin", "btnRetun"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "RoomBox", "dialog_m", "好友房", 300, 140, 680, 440);
        CloseButton(b, box, 680);

        // The three groups of this window, choice, created room and joining, take the same
        // rectangle from below the title to the dialog's lower edge, 74 + 366 = 440. Only the
        // choice starts active; two active at once would print over each other.
        Node choice = b.Group(box, "btnObj", 0, 74, 680, 366);
        b.Text(choice, "RoomTip", "创建房间并把房间号告诉好友,或输入好友的房间号加入", 0, 40, 680, 40, 22, Palette.InkSoft);
        b.Button(choice, "btnCreateRoom", "btn_green_l", "创建房间", 70, 130, 260, 68, 30);
        b.Button(choice, "btnJoinRoom", "btn_orange_l", "加入房间", 350, 130, 260, 68, 30);

        Node open = b.Group(box, "openRoomObj", 0, 74, 680, 366, active: false);
        b.Text(open, "KeyLabel", "房间号", 0, 30, 680, 40, 26, Palette.InkSoft);
        b.Text(open, "open_KeyTx", string.Empty, 0, 80, 680, 100, 80, s_brown);
        b.Text(open, "KeyTip", "请把房间号告诉好友,等待好友加入...", 0, 196, 680, 40, 22, Palette.InkSoft);

        Node join = b.Group(box, "joinRoomObj", 0, 74, 680, 366, active: false);
        b.Text(join, "JoinLabel", "请输入好友的房间号", 0, 30, 680, 40, 26, Palette.InkSoft);
        // IntegerNumber is a content type of Unity's input field that accepts whole numbers only,
        // so letters cannot be typed into the room number.
        b.Input(join, "inputKey", "房间号", 140, 90, 400, 56, "IntegerNumber", 9);
        b.Button(join, "btnYesJoin", "btn_green_m", "加入", 110, 200, 200, 60, 28);
        b.Button(join, "btnRetun", "btn_orange_m", "返回", 370, 200, 200, 60, 28);
        b.Finish("OpenRoomModelPanel");
        return b;
    }

    private static PanelBuilder Settings()
    {
        var b = new PanelBuilder("SetPanel", "wzqminiui", ["btnClose", "btnQuit", "bgSlider", "fbxSlider", "btnSlider", "zuoBiaoTog", "jinShouTog", "shouShuTog", "quitConfirmObj", "quitConfirmTx", "btnQuitYes", "btnQuitNo"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "SetBox", "dialog_m", "设置", 300, 110, 680, 500);
        CloseButton(b, box, 680);
        (string Label, string Field)[] rows = [("音乐", "bgSlider"), ("音效", "fbxSlider"), ("按键音", "btnSlider")];
        for (int i = 0; i < rows.Length; i++)
        {
            // The rows start at 100, 162 and 224. A fourth would start at 286 and collide with the
            // toggles at 290, so adding one means moving everything below it. The offset of 11
            // centres the 18 high slider on its 40 high caption.
            float y = 100 + i * 62;
            b.Text(box, "Label" + i, rows[i].Label, 70, y, 120, 40, 26, Palette.Ink, "MiddleLeft");
            b.Slider(box, rows[i].Field, 210, y + 11, 400, 18, 1f);
        }
        b.Text(box, "CoordLabel", "棋盘坐标", 70, 290, 160, 40, 26, Palette.Ink, "MiddleLeft");
        // The start states differ: coordinates and move numbers begin switched off, the
        // forbidden-move hint switched on.
        b.Toggle(box, "zuoBiaoTog", 236, 290, 40, isOn: false);
        b.Text(box, "NumberLabel", "显示手数", 370, 290, 160, 40, 26, Palette.Ink, "MiddleLeft");
        b.Toggle(box, "shouShuTog", 536, 290, 40, isOn: false);
        b.Text(box, "ForbidLabel", "禁手提示", 70, 346, 160, 40, 26, Palette.Ink, "MiddleLeft");
        b.Toggle(box, "jinShouTog", 236, 346, 40, isOn: true);
        b.Button(box, "btnQuit", "btn_red_m", "退出游戏", 240, 414, 200, 60, 28);

        // Quitting during a game gives the game up: the window asks first.
        Node confirm = b.Full(b.Root, "quitConfirmObj", active: false);
        b.Backdrop(confirm, "Mask", "white", Palette.Dim);
        Node ask = b.Dialog(confirm, "QuitBox", "dialog_s", "退出游戏", 370, 200, 540, 320);
        b.Text(ask, "quitConfirmTx", string.Empty, 20, 90, 500, 110, 26, Palette.Ink);
        // Laid out like YesNo but with the colours the other way round: here the confirming button
        // is red and the cancelling one green.
        b.Button(ask, "btnQuitYes", "btn_red_m", "退出", 50, 226, 200, 60, 28);
        b.Button(ask, "btnQuitNo", "btn_green_m", "取消", 290, 226, 200, 60, 28);
        b.Finish("SetPanel");
        return b;
    }

    private static PanelBuilder GetBox()
    {
        var b = new PanelBuilder("GetBaoXiangPanel", "wzqminiui", ["showTx"]);
        // Shown over the shop, whose chest picture and captions sit just where this notice does:
        // a dimmed backdrop and an opaque card keep the message clear of them. Neither catches the
        // pointer; the notice closes itself.
        b.Backdrop(b.Root, "Dim", "white", [0f, 0f, 0f, 0.55f], blocks: false);
        b.Image(b.Root, "Card", "card_solid", 300, 290, 680, 140);
        // Card, picture and text are siblings with screen coordinates, not children of the card,
        // so moving the card alone leaves the other two behind. The picture is centred on the
        // card's height: 302 + 58 = 360 = 290 + 70.
        b.Image(b.Root, "BoxIcon", "icon_box", 336, 302, 116, 116);
        b.Text(b.Root, "showTx", "恭喜您获得一个宝箱!", 470, 290, 480, 140, 34, Palette.Gold, "MiddleLeft");
        b.Finish("GetBaoXiangPanel");
        return b;
    }

    private static PanelBuilder UserBook()
    {
        var b = new PanelBuilder("UserBookPanel", "wzqminiui", ["btnClose"]);
        b.Backdrop(b.Root, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(b.Root, "BookBox", "dialog_l", "游戏说明", 190, 70, 900, 580);
        CloseButton(b, box, 900);
        string[] lines =
        [
            "1. 黑棋先行,双方轮流在棋盘的交叉点上落子。",
            "2. 先在横、竖或斜线上连成五子的一方获胜。",
            "3. 开启禁手时,黑棋的长连、三三、四四为禁手,落禁手判负。",
            "4. 每回合限时80秒,超时视为放弃这一步,由对手继续。",
            "5. 落子:点击交叉点选中位置,再点一次同一位置确认。",
            "6. 每局可请求悔棋三次、求和两次,均需对手同意。",
            "7. 排位赛需要足够的金币,胜负会改变金币和排位积分。",
            "8. 观看视频可获得宝箱,开启宝箱可获得金币。",
            "9. 好友房:创建房间后把房间号告诉好友即可对战。",
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            // Line i starts at 96 + 50 * i, so the ninth runs from 496 to 540 inside the 580 high
            // dialog. A tenth would end at 590 and stick out below. The visible number is part of
            // the string, so reordering the rules means renumbering them by hand.
            b.Text(box, "Line" + (i + 1), lines[i], 60, 96 + i * 50, 780, 44, 24, Palette.Ink, "MiddleLeft");
        }
        b.Finish("UserBookPanel");
        return b;
    }

    /// <summary>One row of the ranking list (package "rankitem", asset "item").</summary>
    private static PanelBuilder RankRow()
    {
        var b = new PanelBuilder("item", "rankitem", ["countTx", "scordTx", "nameTx", "medalsObj"]);
        // Unlike the other panels, the root is not a full screen but one row of fixed size.
        // Anchors and pivot at (0, 1) mean the top left corner in Unity, so a row's position is
        // measured from the top left of the list that holds it.
        Node root = b.Root;
        root.AnchorMin = [0f, 1f];
        root.AnchorMax = [0f, 1f];
        root.Pivot = [0f, 1f];
        root.Size = [780f, 68f];
        root.Width = 780f;
        root.Height = 68f;
        root.AddComponent("Image").Set("sprite", "rank_row").Set("color", Palette.White).Set("raycastTarget", false);
        // Gold, silver and bronze medals over the number seat for places 1 to 3; the row shows the one for its place.
        Node medals = b.Group(root, "medalsObj", 20, 0, 64, 64);
        for (int place = 1; place <= 3; place++)
        {
            // The same string serves as node name and sprite name, medal_1 to medal_3. The medals
            // are hidden one by one while their group stays active, so showing a single child is
            // enough. Both the medals and the place number are centred on x = 52.
            b.Image(medals, "medal_" + place, "medal_" + place, 0, 0, 64, 64).Active = false;
        }
        b.Text(root, "countTx", "1", 28, 0, 48, 68, 24, Palette.Cream);
        b.Text(root, "nameTx", string.Empty, 110, 0, 440, 68, 26, Palette.Ink, "MiddleLeft");
        b.Text(root, "scordTx", "0", 560, 0, 190, 68, 26, Palette.Ink, "MiddleRight");
        // The name given to Finish differs from the asset name "item" here, while the other panels
        // pass the same name to both.
        b.Finish("RankItem");
        return b;
    }

    /// <summary>
    /// The height is the only choice left to the caller. The subtitle starts where the 120 high
    /// title box ends, so the whole block takes 160 below y; Login, for example, uses 40 to 200 and
    /// puts its dialog at 236.
    /// </summary>
    private static void GameTitle(PanelBuilder b, Node parent, float y)
    {
        b.ShadowedText(parent, "Title", "五子棋", 0, y, 1280, 120, 96, Palette.Cream);
        b.ShadowedText(parent, "Subtitle", "黑白对弈 · 五子连珠", 0, y + 120, 1280, 40, 28, Palette.Gold);
    }

    /// <summary>
    /// The picture button gets an empty caption because its words stand below it, with a shadow.
    /// The caption is 140 wide under an 88 wide button, so -26 centres it: (88 - 140) / 2.
    /// </summary>
    private static void MenuButton(PanelBuilder b, string name, string sprite, string caption, float x, float y)
    {
        Node button = b.Button(b.Root, name, sprite, string.Empty, x, y, 88, 88);
        b.ShadowedText(button, "Caption", caption, -26, 90, 140, 30, 20, Palette.Cream);
    }

    /// <summary>
    /// width must be the width of the dialog passed in. The button is 52 wide and starts 66 before
    /// the right edge, which leaves a margin of 14: in a dialog of 900 it covers 834 to 886.
    /// </summary>
    private static void CloseButton(PanelBuilder b, Node dialog, float width) =>
        b.Button(dialog, "btnClose", "btn_close", string.Empty, width - 66, 16, 52, 52);

    /// <summary>
    /// Returns the card so that the caller can add what differs between the sides, such as the
    /// stone icons and the computer's badge. The three name arguments become node names and must be
    /// the ones in the field list of Fight.
    /// </summary>
    private static Node PlayerCard(PanelBuilder b, Node parent, string name, string caption, float x, string tier, string nameField, string scoreField)
    {
        Node card = b.Image(parent, name, "card_player", x, 200, 300, 250);
        b.Text(card, "Caption", caption, 0, 10, 300, 32, 22, Palette.Gold);
        b.Image(card, tier, "bai_ying_01", 86, 44, 128, 128);
        FitToBox(b.Text(card, nameField, string.Empty, 10, 172, 280, 36, 26, Palette.Cream));
        b.Text(card, "ScoreLabel", "积分", 40, 208, 90, 30, 22, s_creamSoft, "MiddleRight");
        b.Text(card, scoreField, "0", 140, 208, 130, 30, 22, Palette.Gold, "MiddleLeft");
        return card;
    }

    /// <summary>The stone of the player's colour beside the name: both pictures, the window shows the right one.</summary>
    private static void ColourIcons(PanelBuilder b, Node card, string black, string white, float x, float y)
    {
        // Both pictures take the same place and both start hidden, so no colour is shown before it
        // is known. At most one should be switched on, as the later one would cover the other.
        b.Image(card, black, "stone_black_m", x, y, 38, 38).Active = false;
        b.Image(card, white, "stone_white_m", x, y, 38, 38).Active = false;
    }

    /// <summary>The mark of the computer opponent, hidden unless the server says the seat is the computer's.</summary>
    private static void BotBadge(PanelBuilder b, Node card, string group, string text, float x, float y)
    {
        // The group carries the hidden state for the background and the text together, so showing
        // the badge takes one switch.
        Node badge = b.Group(card, group, x, y, 96, 32, active: false);
        b.Image(badge, "BotBg", "pill_dark", 0, 0, 96, 32);
        b.Text(badge, text, "电脑", 0, 0, 96, 32, 18, Palette.Gold);
    }

    /// <summary>
    /// Gives the caption its own node name, which a plain button caption does not get here, so that
    /// the count can be rewritten as a field while the button stays a separate one.
    /// </summary>
    private static void CountedButton(PanelBuilder b, Node parent, string name, string sprite, string label, string text, float x, float y)
    {
        Node button = b.Button(parent, name, sprite, string.Empty, x, y, 140, 50);
        Node caption = b.Text(button, label, text, 0, 0, 140, 45, 24, Palette.White);
        // Takes the label out of pointer hits and leaves them to the button's picture.
        // Components[0] has to be the text component, which holds as long as Text adds it first;
        // FitToBox relies on the same order.
        caption.Components[0].Set("raycastTarget", false);
    }

    /// <summary>A player's name can be longer than its box (the computer's carries its level): the text shrinks to fit.</summary>
    private static void FitToBox(Node text) => text.Components[0].Set("resizeTextForBestFit", true);

    /// <summary>
    /// The card for one side during play; it differs from PlayerCard in having a clock and a
    /// smaller picture. The name box starts at 126 and ends at 290 of 300, so it is narrow, and the
    /// name is set to shrink.
    /// </summary>
    private static Node SideCard(PanelBuilder b, Node parent, string name, string caption, float x, string nameField, string tierField, string timeField)
    {
        Node card = b.Image(parent, name, "card_player", x, 20, 300, 250);
        b.Text(card, "Caption", caption, 0, 8, 300, 32, 22, Palette.Gold);
        b.Image(card, "Avatar", "avatar_default", 20, 48, 96, 96);
        FitToBox(b.Text(card, nameField, string.Empty, 126, 54, 164, 40, 26, Palette.Cream, "MiddleLeft"));
        b.Text(card, tierField, string.Empty, 126, 98, 164, 34, 22, Palette.Gold, "MiddleLeft");
        b.Image(card, "TimeBg", "pill_dark", 20, 194, 260, 44);
        b.Text(card, timeField, string.Empty, 20, 194, 260, 44, 24, Palette.Cream);
        return card;
    }

    /// <summary>
    /// Builds a hidden full-screen question and returns the outer panel, not the dialog, because
    /// the panel is the node that is a field and is switched on and off. The inner names "Box" and
    /// "Question" repeat in each such panel, so they cannot serve as field names themselves.
    /// </summary>
    private static Node YesNo(PanelBuilder b, string name, string title, string question, string yes, string no, string yesLabel = "同意", string noLabel = "拒绝")
    {
        Node panel = b.Full(b.Root, name, active: false);
        b.Backdrop(panel, "Mask", "white", Palette.Dim);
        Node box = b.Dialog(panel, "Box", "dialog_s", title, 370, 200, 540, 320);
        b.Text(box, "Question", question, 20, 90, 500, 110, 26, Palette.Ink);
        b.Button(box, yes, "btn_green_m", yesLabel, 50, 226, 200, 60, 28);
        b.Button(box, no, "btn_red_m", noLabel, 290, 226, 200, 60, 28);
        return panel;
    }
}
