using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "WZQFightPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class WZQFightPanel : MonoBehaviour
{
    public GameObject? uiBgPanel;
    public GameObject? uiShowPanel;
    public GameObject? uiFightPanel;
    public GameObject? uiWinPanel;
    public Button? btnWinPanelClose;
    public Text? over_txScord;
    public Text? over_txGold;
    public Text? over_txBiaoYu;
    public Image? show_aDwImg;
    public Image? show_bDwImg;
    public Text? show_A_NameTx;
    public Text? show_A_ScordTx;
    public Text? show_B_NameTx;
    public Text? show_B_ScordTx;
    public Button? btn_Fight_Quit;
    public Button? btn_Fight_QiuHe;
    public Button? btn_Fight_HuiQi;
    public Button? btn_Fight_Set;
    public GameObject? heQiPanel;
    public Button? btn_heqi_yes;
    public Button? btn_heqi_no;
    public Text? fight_1_nameTx;
    public Text? fight_1_dwTx;
    public Text? fight_1_timeTx;
    public Text? fight_2_nameTx;
    public Text? fight_2_dwTx;
    public Text? fight_2_timeTx;
    public Text? fight_user_blackTx;
    public GameObject? huiQiPanelObj;
    public Button? btn_HuiQi_Yes;
    public Button? btn_HuiQi_no;
    public Text? gameOverTx;
    public Text? jingShowTx;
    public GameObject? chatObj;
    public Text? chatTx;
    public InputField? chatField;
    public Button? btnSendMsg;

    // Beyond the design's widgets: who plays which colour, the computer's mark, what is left of the
    // undo and draw requests, the waiting line, the chat's own side, scroll-back and quick phrases,
    // the confirmation dialog, and the look back at the final board.
    public GameObject? show_aBlackImg;
    public GameObject? show_aWhiteImg;
    public GameObject? show_bBlackImg;
    public GameObject? show_bWhiteImg;
    public GameObject? show_B_BotObj;
    public Text? show_B_BotTx;
    public GameObject? fight_1_blackImg;
    public GameObject? fight_1_whiteImg;
    public GameObject? fight_2_blackImg;
    public GameObject? fight_2_whiteImg;
    public GameObject? fight_2_botObj;
    public Text? fight_2_botTx;
    public Text? huiQiLeftTx;
    public Text? heQiLeftTx;
    public Text? waitTx;
    public Text? offlineTx;

    // The own connection's trouble, in the own column under the tap hint.
    public Text? connectionTx;
    public RectTransform? chatSelfAnchor;
    public Button? btnChatLog;
    public GameObject? chatLogObj;
    public Text? chatLogTx;
    public Button? btnQuick1;
    public Button? btnQuick2;
    public Button? btnQuick3;
    public Button? btnQuick4;
    public GameObject? confirmPanel;
    public Text? confirmTx;
    public Button? btn_Confirm_Yes;
    public Button? btn_Confirm_No;
    public Button? btnWinPanelBoard;
    public GameObject? reviewObj;
    public Button? btnReviewPrev;
    public Button? btnReviewNext;
    public Text? reviewTx;
    public Button? btnReviewResult;
    public Button? btnReviewHome;
    public RectTransform? moveNumbersObj;
    public Text? moveNumberTemplate;
    public Button? btnRematch;
    public Text? rematchTx;
}
