using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "RankListPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class RankListPanel : MonoBehaviour
{
    public Transform? uiItemParent;
    public Button? btnClose;

    // Beyond the design's widgets: the player's own place, also below the list's last row.
    public Text? myRankTx;
}
