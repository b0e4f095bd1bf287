/*
 * Asks the server to open gold boxes and shows how many the player has. A press needs its button's
 * flag and at least one box; it then drops the flag, starts the shared timer and sends the
 * request, and OnUpdate raises both flags when the timer ends. The count comes from the user data
 * in WQZUserCenter, which this window only reads, and is redrawn when openReturnHandler is raised.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Opens gold boxes, one or all, with a 3-second lock per button.
/// </summary>
public sealed class GoldBoxWindow : Window
{
    public const string WindowName = "GoldBoxWindow";

    public const float LockSeconds = 3f;

    public GoldBoxPanel? boxPanel;

    public bool isOpen = true;

    public bool isAllOpen = true;

    public bool is3sBool;

    public float isFTime;

    private readonly OnOpenBoxReturnHandler onOpenReturn;

    public GoldBoxWindow() => onOpenReturn = ShowBaoXiangGeShu;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        boxPanel = MyGameObj?.GetComponent<GoldBoxPanel>();
        if (boxPanel is not null)
        {
            AddButtonClickListener(boxPanel.btnOpen, OnOpenClick);
            AddButtonClickListener(boxPanel.btnAllOpen, OnAllOpenClick);
            AddButtonClickListener(boxPanel.btnClose, OnCloseClick);
        }

        GameHallHandler.openReturnHandler += onOpenReturn;
        ShowBaoXiangGeShu();
    }

    /// <summary>Shows how many boxes the player owns.</summary>
    public void ShowBaoXiangGeShu()
    {
        // Without user data or a text field the label keeps its present text.
        if (WQZUserCenter.Instance.userDataDto is { } data && boxPanel?.geshuTx is { } text)
        {
            text.text = "拥有:" + data.coinkey + "个";
        }
    }

    /// <summary>
    /// Missing user data counts as zero boxes, so no request goes out before the data is there.
    /// </summary>
    public bool GetHaveGoldKey() => (WQZUserCenter.Instance.userDataDto?.coinkey ?? 0) > 0;

    public void OnOpenClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (!isOpen || !GetHaveGoldKey())
        {
            return;
        }

        // Only this button's flag drops; the other button can still send its own request while the
        // timer runs.
        isOpen = false;
        StartLock();
        NetMsgCenter.Instance?.SendMsg(WireCode.Hall.OpenBoxes, 0);
    }

    public void OnAllOpenClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (!isAllOpen || !GetHaveGoldKey())
        {
            return;
        }

        StartLock();
        isAllOpen = false;
        // The argument tells the two requests apart: 0 from the single button, 1 from this one.
        NetMsgCenter.Instance?.SendMsg(WireCode.Hall.OpenBoxes, 1);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!is3sBool)
        {
            return;
        }

        // Pressing one button at 0 s and the other at 2 s frees both at 3 s, because the second
        // press leaves the elapsed time alone.
        isFTime += Time.deltaTime;
        if (isFTime >= LockSeconds)
        {
            isFTime = 0f;
            is3sBool = false;
            isOpen = true;
            isAllOpen = true;
        }
    }

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        UIManagerTools.Instance.CloseGoldBoxPanel();
    }

    public override void OnClose()
    {
        base.OnClose();
        // The handler list is static, so a handler left on it would keep this window referenced
        // and be called after closing.
        GameHallHandler.openReturnHandler -= onOpenReturn;
    }

    // One lock serves both buttons: a press while it runs does not restart it, so it ends three
    // seconds after the press that started it and frees both buttons.
    private void StartLock() => is3sBool = true;
}
