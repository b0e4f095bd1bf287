using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>The widgets of the "HomePanel" panel, bound by the panel asset; no behaviour of its own.</summary>
public sealed class HomePanel : MonoBehaviour
{
    public Button? btnStart;
}
