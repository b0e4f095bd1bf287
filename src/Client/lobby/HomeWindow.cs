namespace Gomoku.Client;

/// <summary>
/// The older home window, kept for <see cref="HomeMg"/>; its one button does nothing.
/// </summary>
public sealed class HomeWindow : Window
{
    public HomePanel? homePanel;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        homePanel = MyGameObj?.GetComponent<HomePanel>();
        if (homePanel is not null)
        {
            AddButtonClickListener(homePanel.btnStart, OnStartClick);
        }
    }

    public void OnStartClick()
    {
    }
}
