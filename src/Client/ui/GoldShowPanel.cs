using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "GoldShowPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class GoldShowPanel : MonoBehaviour
{
    public Text? showTx;
}
