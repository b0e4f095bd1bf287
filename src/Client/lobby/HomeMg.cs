using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The older home component; the lobby window has replaced it and no scene uses it.
/// </summary>
public sealed class HomeMg : MonoBehaviour
{
    protected override void Start() => UIManagerTools.Instance.OpenHomePanel();
}
