using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "UserCenterPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class UserCenterPanel : MonoBehaviour
{
    public Button? btnClose;
    public Image? txImg;
    public Image? bkImg;
    public Image? dwImg;
    public Text? nameTx;
    public Text? bianHaoTx;
    public Text? baoXiangTx;
    public Text? goldTx;
    public Text? duanWeiTx;
    public Text? duanWeiShowTx;
    public Text? duanWeiShowScordTx;
    public Button? btnChangeName;
    public GameObject? changObj;
    public Button? btnChangeYes;
    public Button? btnChangeNo;
    public InputField? inputName;

    // Beyond the design's widgets: what a rename costs, shown in the rename dialog.
    public Text? changeCostTx;

    // The own place, record and latest games, from a server with the profile extension.
    public Text? rankTx;
    public Text? recordTx;
    public Button? btnRecent;
    public GameObject? recentObj;
    public Text? recentTx;
    public Button? btnRecentClose;
}
