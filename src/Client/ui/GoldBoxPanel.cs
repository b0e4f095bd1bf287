using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "GoldBoxPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class GoldBoxPanel : MonoBehaviour
{
    public Button? btnAllOpen;
    public Button? btnOpen;
    public Button? btnClose;
    public Text? geshuTx;
}
