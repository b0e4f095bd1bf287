using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The settings window: three volume bars and the coordinate-labels toggle. The bars take effect, and are
/// stored, only when the window is closed with its close button; the toggle acts at once.
/// </summary>
public sealed class SetWindow : Window
{
    public SetPanel? panel;
    public AllMsgData? data;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        panel = GetPanel<SetPanel>();
        if (panel is null)
        {
            return;
        }

        AddButtonClickListener(panel.btnClose, OnCloseClick);
        AddButtonClickListener(panel.btnQuit, OnQuitClick);
        AddButtonClickListener(panel.btnQuitYes, OnQuitYesClick);
        AddButtonClickListener(panel.btnQuitNo, OnQuitNoClick);
        BoardHints.Load();
        panel.jinShouTog?.SetIsOnWithoutNotify(BoardHints.ShowForbiddenPoints);
        panel.shouShuTog?.SetIsOnWithoutNotify(BoardHints.ShowMoveNumbers);
        AddToggleChanageListener(panel.jinShouTog, OnJinShouActive);
        AddToggleChanageListener(panel.shouShuTog, OnShouShuActive);
        if (panel.zuoBiaoTog is not null)
        {
            // Added to the toggle itself, not to the window's toggle list.
            panel.zuoBiaoTog.onValueChanged.AddListener(OnZuoBiaoActive);
            panel.zuoBiaoTog.SetIsOnWithoutNotify(QiPanData.isShowQiPanXiaBiao);
        }

        data = AllGameMsgManager.Instance.Read();
        if (data is not null)
        {
            SetBar(panel.bgSlider, data.BgValue / 100f);
            SetBar(panel.fbxSlider, data.FbxValue / 100f);
            SetBar(panel.btnSlider, data.BtnValue / 100f);
        }
    }

    public override void OnUpdate() => base.OnUpdate();

    public override void OnClose()
    {
        base.OnClose();

        // The toggle's listener is not in the window's list; drop it with the window.
        panel?.zuoBiaoTog?.onValueChanged.RemoveListener(OnZuoBiaoActive);
    }

    public void OnZuoBiaoActive(bool isOn)
    {
        QiPanData.isShowQiPanXiaBiao = isOn;
        SwitchBoardPicture(isOn);
    }

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (data is not null && panel is not null)
        {
            float bg = panel.bgSlider?.value ?? data.BgValue / 100f;
            float fbx = panel.fbxSlider?.value ?? data.FbxValue / 100f;
            float btn = panel.btnSlider?.value ?? data.BtnValue / 100f;
            data.BgValue = ToPercent(bg);
            data.FbxValue = ToPercent(fbx);
            data.BtnValue = ToPercent(btn);
            AllGameMsgManager.Instance.Write(data);
            AudioManager.Instance?.SetAudio(bg, fbx, btn);
        }

        UIManagerTools.Instance.CloseSetPanel();
    }

    public const string QuitInGameQuestion = "对局正在进行,现在退出将判您认输。\n确定退出游戏吗?";

    /// <summary>Quits; during a game it asks first, since leaving gives the game up.</summary>
    public void OnQuitClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (WZQFightWindow.IsGameRunning && panel?.quitConfirmObj is { } confirm)
        {
            if (panel.quitConfirmTx is { } question)
            {
                question.text = QuitInGameQuestion;
            }

            confirm.SetActive(true);
            return;
        }

        Application.Quit();
    }

    /// <summary>Quits during a game: the game is resigned and booked first.</summary>
    public void OnQuitYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        panel?.quitConfirmObj?.SetActive(false);
        WZQFightWindow.ResignAndQuit();
    }

    public void OnQuitNoClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        panel?.quitConfirmObj?.SetActive(false);
    }

    /// <summary>The forbidden-point marks: on or off at once, for the game on screen too.</summary>
    public void OnJinShouActive(bool isOn)
    {
        BoardHints.ShowForbiddenPoints = isOn;
        BoardHints.Store();
        if (!isOn)
        {
            WQZControl.Instance.ShowForbiddenPoints(false);
        }
    }

    public void OnShouShuActive(bool isOn)
    {
        BoardHints.ShowMoveNumbers = isOn;
        BoardHints.Store();
    }

    /// <summary>Lets the board of a game on screen show the other picture at once.</summary>
    private static void SwitchBoardPicture(bool isOn)
    {
        WQZFightStart.Instance?.SetQiPan(isOn);
    }

    /// <summary>
    /// A bar fraction as a stored percentage, the fraction dropped (0.999 is 99). A bar set from a
    /// stored value gives that value back: 0.53 is 52.99999 in binary, and dropping that fraction
    /// would lower the volume by one every time the window is closed.
    /// </summary>
    internal static int ToPercent(float fraction) => (int)((fraction * 100.0) + 0.001);

    private static void SetBar(Gomoku.Engine.UI.Slider? bar, float value)
    {
        if (bar is not null)
        {
            bar.value = value;
        }
    }
}
