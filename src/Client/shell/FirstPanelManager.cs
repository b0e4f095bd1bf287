using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The first-run panel: its close button ends the application, its enter button hides the panel so a
/// fresh installation can go on into the game.
/// </summary>
public sealed class FirstPanelManager : MonoBehaviour
{
    public Button? btnClose;
    public Button? btnEnter;

    protected override void Start()
    {
        btnClose?.onClick.AddListener(OnCloseClick);
        btnEnter?.onClick.AddListener(OnEnterClick);
    }

    protected override void OnDestroy()
    {
        btnClose?.onClick.RemoveAllListeners();
        btnEnter?.onClick.RemoveAllListeners();
    }

    private static void OnCloseClick() => Application.Quit();

    private void OnEnterClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        gameObject.SetActive(false);
    }
}
