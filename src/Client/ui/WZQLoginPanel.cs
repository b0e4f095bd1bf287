using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "WZQLoginPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class WZQLoginPanel : MonoBehaviour
{
    public InputField? nameInput;
    public InputField? passwordInput;
    public Button? btnStart;
    public Button? btnFastStart;
    public Button? btnYingSi;
    public Button? btnHeTong;
    public Toggle? toggle;
    public Button? btnTongYI;
}
