using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Drives the platform login from a button: sets the SDK up, starts the login, starts the
/// compliance check for the logged-in player, and shuts everything down when it goes away.
/// </summary>
public sealed class Test3 : MonoBehaviour
{
    public Button? btnTapLogin;

    private readonly Action<string> _onLoginSuccess = unionId => TaptapAuitManager.Instance.Init(unionId);
    private bool _handlerAdded;

    protected override void Start()
    {
        TaptapManager.Instance.Init();
        btnTapLogin?.onClick.AddListener(OnTapLoginClick);
    }

    public void OnTapLoginClick()
    {
        if (!_handlerAdded)
        {
            TaptapLoginManager.AddLoginSuccess(_onLoginSuccess);
            _handlerAdded = true;
        }

        TaptapLoginManager.Instance.OnStartLogin();
    }

    protected override void OnDestroy()
    {
        btnTapLogin?.onClick.RemoveListener(OnTapLoginClick);
        TaptapLoginManager.RemoveLoginSuccess(_onLoginSuccess);
        _handlerAdded = false;
        TaptapManager.Instance.Quit();
    }
}
