using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The older home component; the lobby window has replaced it and no scene uses it.
/// </summary>
public sealed class HomeMg : MonoBehaviour
{
    protected override void Start() => UIManagerTools.Instance.OpenHomePanel();
}
