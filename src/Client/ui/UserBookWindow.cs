namespace Gomoku.Client;

/// <summary>The user book: the game's rules and help, all in its panel asset.</summary>
public sealed class UserBookWindow : Window
{
    public UserBookPanel? panel;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        panel = GetPanel<UserBookPanel>();
        AddButtonClickListener(panel?.btnClose, OnCloseClick);
    }

    public override void OnClose() => base.OnClose();

    public override void OnUpdate()
    {
    }

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        UIManagerTools.Instance.CloseUserBookPanel();
    }
}
