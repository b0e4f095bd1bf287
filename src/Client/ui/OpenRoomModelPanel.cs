using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "OpenRoomModelPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class OpenRoomModelPanel : MonoBehaviour
{
    public GameObject? btnObj;
    public GameObject? openRoomObj;
    public GameObject? joinRoomObj;
    public Button? btnClose;
    public Button? btnCreateRoom;
    public Button? btnJoinRoom;
    public Text? open_KeyTx;
    public InputField? inputKey;
    public Button? btnYesJoin;
    public Button? btnRetun;
}
