using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "GoldVideoPanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class GoldVideoPanel : MonoBehaviour
{
    public Button? btnVideo;
    public Button? btnClose;
    public Button? btnOpenBX;
    public Text? geShuTx;
}
