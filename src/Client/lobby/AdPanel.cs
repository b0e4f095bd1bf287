using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>Placeholder component for an advertising panel; it has no behaviour.</summary>
public sealed class AdPanel : MonoBehaviour
{
}
