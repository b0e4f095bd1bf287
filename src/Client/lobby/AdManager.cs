using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>Placeholder component for an advertising scene; it has no behaviour.</summary>
public sealed class AdManager : MonoBehaviour
{
}
