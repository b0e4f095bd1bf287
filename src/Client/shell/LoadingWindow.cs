namespace Gomoku.Client;

/// <summary>The scene loading screen: the progress as a number and a bar. Hidden after a load, shown again by the next.</summary>
public sealed class LoadingWindow : Window
{
    public LoadingPanel? loadingPanel;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        loadingPanel = GetPanel<LoadingPanel>();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (loadingPanel is null)
        {
            return;
        }

        if (loadingPanel.sliderBar is not null)
        {
            loadingPanel.sliderBar.value = GameSceneManager.loadProgressBarNumber / 100f;
        }

        if (loadingPanel.textNumber is not null)
        {
            loadingPanel.textNumber.text = GameSceneManager.loadProgressBarNumber.ToString();
        }
    }

    public override void OnClose() => base.OnClose();
}
