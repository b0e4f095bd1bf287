/*
 * Lists the gallery's pictures as data, each with the panel to open, the scene around it and a
 * callback that fills in sample contents. Gallery.Run takes the shots one at a time and calls the
 * callback once the panel exists, passing the view and itself. Hud, UserCenter and Ranking hold
 * contents that are shared or too long to write inline. PanelView ignores a node name it cannot
 * find, so a misspelt or renamed node shows up only in the picture, not as an error.
 */
namespace Gomoku.LookGallery;

/// <summary>The pictures of the gallery, in the order a player meets the windows.</summary>
internal static class Shots
{
    /// <summary>
    /// The first value of each shot is its file name without extension. The number in front keeps
    /// the saved files sorted in this order.
    /// </summary>
    public static IEnumerable<Shot> All()
    {
        yield return new Shot("01_loading3s", "wzqui", "Loading3sPanel", (v, _) => v.Value("mySlider", 0.45f));
        yield return new Shot("02_login", "wzqui", "WZQLoginPanel", (v, _) =>
        {
            v.Input("nameInput", "player10086");
            v.Input("passwordInput", "secret123");
        });
        yield return new Shot("03_lobby", "wzqui", "WZQHomePanel", (v, _) => v.Text("qQunTx", "游戏Q群:612345789"));
        yield return new Shot("04_lobby_matching", "wzqui", "WZQHomePanel", (v, _) => v.Show("matchObj", true));
        // The bar and the number are separate widgets, so 0.62 and "62" have to be kept in step by
        // hand.
        yield return new Shot("05_loading", "uihigh", "LoadingPanel", (v, _) =>
        {
            v.Value("sliderBar", 0.62f);
            v.Text("textNumber", "62");
        });
        // No callback: the panel is shown in the state its prefab gives it, over the sample board.
        yield return new Shot("06_fight_waiting", "wzqui", "WZQFightPanel", WithBoard: true);
        yield return new Shot("07_fight_versus", "wzqui", "WZQFightPanel", (v, g) =>
        {
            // The fight window holds several sub-panels in one prefab. Each state hides uiBgPanel
            // and shows its own, here uiShowPanel.
            v.Show("uiBgPanel", false);
            v.Show("uiShowPanel", true);
            v.Text("show_A_NameTx", "云中鹤");
            v.Text("show_A_ScordTx", "1680");
            // Picture gives null when the bundle or sprite is missing, and the view then keeps the
            // image already in the prefab.
            v.Sprite("show_aDwImg", g.Picture("dwimg", "huang_jing_01"));
            v.Text("show_B_NameTx", "落子无悔");
            v.Text("show_B_ScordTx", "2730");
            v.Sprite("show_bDwImg", g.Picture("dwimg", "zuan_shi_01"));
        }, WithBoard: true);
        yield return new Shot("08_fight_board", "wzqui", "WZQFightPanel", (v, g) => Hud(v), WithBoard: true);
        yield return new Shot("09_fight_labels_chat", "wzqui", "WZQFightPanel", (v, g) =>
        {
            Hud(v);
            v.Show("chatObj", true);
            v.Text("chatTx", "对手:这步棋下得真妙!");
            v.Input("chatField", "谢谢,你也很厉害");
            // The board is null when the chess bundle or its prefab could not be loaded; the panel
            // is still photographed then.
            if (g.CurrentBoard is not null)
            {
                Board.ShowLabels(g.CurrentBoard, labels: true);
            }
        }, WithBoard: true);
        yield return new Shot("10_fight_undo_request", "wzqui", "WZQFightPanel", (v, g) =>
        {
            Hud(v);
            v.Show("huiQiPanelObj", true);
        }, WithBoard: true);
        yield return new Shot("11_fight_draw_offer", "wzqui", "WZQFightPanel", (v, g) =>
        {
            Hud(v);
            v.Show("heQiPanel", true);
        }, WithBoard: true);
        yield return new Shot("12_fight_game_over", "wzqui", "WZQFightPanel", (v, g) =>
        {
            Hud(v);
            v.Text("gameOverTx", "游戏结束");
            if (g.CurrentBoard is not null)
            {
                // The markers fit the default board, where Black holds columns 3 to 7 of row 7.
                Board.ShowFive(g.CurrentBoard);
            }
        }, WithBoard: true);
        // Does not use Hud, because that would show uiFightPanel as well; the result has
        // uiWinPanel alone.
        yield return new Shot("13_fight_result", "wzqui", "WZQFightPanel", (v, g) =>
        {
            v.Show("uiBgPanel", false);
            v.Show("uiWinPanel", true);
            v.Text("over_txBiaoYu", "恭喜您获胜了!");
            v.Text("over_txScord", "排位积分:+25");
            v.Text("over_txGold", "金币:+1000");
            if (g.CurrentBoard is not null)
            {
                Board.ShowFive(g.CurrentBoard);
            }
        }, WithBoard: true);
        yield return new Shot("14_user_center", "wzqui", "UserCenterPanel", (v, g) => UserCenter(v, g), OverLobby: true);
        yield return new Shot("15_user_center_rename", "wzqui", "UserCenterPanel", (v, g) =>
        {
            // Fills the same contents as the shot before, then opens the rename box on top.
            UserCenter(v, g);
            v.Show("changObj", true);
            v.Input("inputName", "黑白棋手");
        }, OverLobby: true);
        yield return new Shot("16_shop", "wzqui", "GoldVideoPanel", (v, _) => v.Text("geShuTx", "拥有:3个"), OverLobby: true);
        yield return new Shot("17_boxes", "wzqminiui", "GoldBoxPanel", (v, _) => v.Text("geshuTx", "拥有:3个"), OverLobby: true);
        yield return new Shot("18_gold_gain", "wzqminiui", "GoldShowPanel", (v, _) => v.Text("showTx", "+1200"), OverLobby: true);
        // The reward notice is seen over the shop, so the shop panel is placed between it and the
        // lobby.
        yield return new Shot("19_box_reward", "wzqminiui", "GetBaoXiangPanel", OverLobby: true, Under: "wzqui/GoldVideoPanel");
        yield return new Shot("20_ranking", "wzqminiui", "RankListPanel", Ranking, OverLobby: true);
        yield return new Shot("21_room_choice", "wzqminiui", "OpenRoomModelPanel", OverLobby: true);
        // Same prefab as the shot before: the choice buttons are hidden and the part for a created
        // room takes their place. The next shot does the same with the part for joining.
        yield return new Shot("22_room_created", "wzqminiui", "OpenRoomModelPanel", (v, _) =>
        {
            v.Show("btnObj", false);
            v.Show("openRoomObj", true);
            v.Text("open_KeyTx", "583920");
        }, OverLobby: true);
        yield return new Shot("23_room_join", "wzqminiui", "OpenRoomModelPanel", (v, _) =>
        {
            v.Show("btnObj", false);
            v.Show("joinRoomObj", true);
            // Repeats the room key of the previous picture, so the two show one room from both
            // sides.
            v.Input("inputKey", "583920");
        }, OverLobby: true);
        yield return new Shot("24_settings", "wzqminiui", "SetPanel", (v, _) =>
        {
            v.Value("bgSlider", 0.8f);
            v.Value("fbxSlider", 0.55f);
            v.Value("btnSlider", 1f);
            v.Tick("zuoBiaoTog", true);
        }, OverLobby: true);
        yield return new Shot("25_user_book", "wzqminiui", "UserBookPanel", OverLobby: true);
        yield return new Shot("26_home_legacy", "uilow", "HomePanel");
    }

    /// <summary>
    /// The running game as shared by shots 08 to 12. It must switch the sub-panels itself, because
    /// each shot starts from a fresh copy of the prefab; callers add their own dialogs or texts
    /// afterwards.
    /// </summary>
    private static void Hud(PanelView v)
    {
        v.Show("uiBgPanel", false);
        v.Show("uiFightPanel", true);
        v.Text("fight_1_nameTx", "云中鹤");
        v.Text("fight_1_dwTx", "黄金棋手");
        v.Text("fight_1_timeTx", "您的回合:42s");
        v.Text("fight_2_nameTx", "落子无悔");
        v.Text("fight_2_dwTx", "钻石棋手");
        v.Text("fight_user_blackTx", "您执:黑子");
        v.Text("jingShowTx", "黑棋禁手");
    }

    /// <summary>
    /// Sample profile for both user centre pictures. Labels such as the one before the ID are part
    /// of the text, since the whole content of the widget is replaced.
    /// </summary>
    private static void UserCenter(PanelView v, Gallery g)
    {
        v.Text("nameTx", "昵称:云中鹤");
        v.Text("bianHaoTx", "ID:100023");
        v.Text("goldTx", ":25800");
        v.Text("baoXiangTx", ":3个");
        v.Text("duanWeiTx", "段位:黄金棋手");
        v.Text("duanWeiShowTx", "黄金棋手");
        v.Text("duanWeiShowScordTx", "1680");
        v.Sprite("dwImg", g.Picture("dwimg", "huang_jing_01"));
    }

    /// <summary>
    /// Fills the ranking with rows cloned from the rankitem package. The rank comes from the
    /// position in the list, not from the score, so the rows must stay sorted by falling score.
    /// </summary>
    private static void Ranking(PanelView v, Gallery g)
    {
        (string Name, int Score)[] rows =
        [
            ("棋圣", 3620), ("落子无悔", 2730), ("云中鹤", 1680), ("小白", 1555), ("五子连珠", 1500),
            ("黑白之间", 1490), ("观棋不语", 1460), ("新手上路", 1320),
        ];
        Engine.Transform? parent = v.Node("uiItemParent");
        // The null test on the parent matters: Instance would otherwise fall back to the gallery's
        // UI root and put the rows there, outside the panel, where destroying the panel would not
        // remove them.
        for (int i = 0; i < rows.Length && parent is not null; i++)
        {
            Engine.GameObject? row = g.Instance("rankitem", "item", parent);
            if (row is null)
            {
                continue;
            }
            // Ranks start at 1, so the first row is shown with rank 1, id 1 and score 3620.
            row.GetComponent<Client.RankItem>()?.Init(i + 1, new Client.RankData { id = i + 1, scord = rows[i].Score, name = rows[i].Name });
        }
    }
}
