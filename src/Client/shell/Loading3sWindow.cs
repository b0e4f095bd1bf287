/*
 * Advances a slider by elapsed time each frame; when it is full, the next window opens and this
 * one closes. The flag isUsedFuncALogin must hold one value throughout, because OnAwake and
 * LoadingFinish both read it. True leads to the login window; false starts the login in OnAwake
 * and leads to the home window once the bar is full.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>The first screen: a bar that fills in about 2.8 seconds and then opens the login window.</summary>
public sealed class Loading3sWindow : Window
{
    /// <summary>
    /// Share of the bar filled per second; a frame of 0.1 s adds 0.036.
    /// </summary>
    public float speed = 0.36f;
    public Loading3sPanel? loading3SPanel;
    public bool isLoading = true;
    public bool isUsedFuncALogin = true;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        loading3SPanel = GetPanel<Loading3sPanel>();
        isLoading = true;
        if (loading3SPanel?.mySlider is not null)
        {
            loading3SPanel.mySlider.value = 0f;
        }

        if (!isUsedFuncALogin)
        {
            StartAutomaticLogin();
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!isLoading || loading3SPanel?.mySlider is null)
        {
            return;
        }

        loading3SPanel.mySlider.value += Time.deltaTime * speed;
        if (loading3SPanel.mySlider.value >= 1f)
        {
            // Cleared before finishing, so later updates return early and the next window is
            // opened only once.
            isLoading = false;
            LoadingFinish();
        }
    }

    public override void OnClose() => base.OnClose();

    public void LoadingFinish()
    {
        if (isUsedFuncALogin)
        {
            UIManagerTools.Instance.OpenWZQLoginPanel();
        }
        else
        {
            UIManagerTools.Instance.OpenWZQHomePanel();
        }

        UIManagerTools.Instance.CloseLoading3sPanel();
    }

    /// <summary>The skip-login start logs in with the stored account while the bar fills.</summary>
    private static void StartAutomaticLogin() => LoginManager.Instance.Start();
}
