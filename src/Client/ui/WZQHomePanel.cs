using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "WZQHomePanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class WZQHomePanel : MonoBehaviour
{
    public Button? btnRank;
    public Button? btnKaiFangRank;
    public Button? btnTW;
    public Button? btnUser;
    public Button? btnPHB;
    public Button? btnShop;
    public Button? btnSet;
    public Button? btnUserBook;
    public Button? btnMathcingClose;
    public GameObject? matchObj;
    public GameObject? qizi_1;
    public GameObject? qizi_2;
    public GameObject? qizi_3;
    public GameObject? qizi_4;
    public GameObject? qizi_5;
    public GameObject? qizi_6;
    public GameObject? par1;
    public Text? qQunTx;
    public Button? btn1;
    public Button? btn2;

    // Beyond the design's widgets: the player's own card (name, gold, tier and score).
    public Text? playerNameTx;
    public Text? playerGoldTx;
    public Text? playerTierTx;
    public Image? playerTierImg;
}
