using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Component of the home scene that opens the lobby window when the scene starts.
/// </summary>
public sealed class WQZHomeControl : MonoBehaviour
{
    protected override void Awake() => UIManagerTools.Instance.OpenWZQHomePanel();
}
