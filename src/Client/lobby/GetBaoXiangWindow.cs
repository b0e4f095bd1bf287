/*
 * Sends the claim as soon as the window opens, then adds up frame time until the window closes
 * itself. The timer runs from opening and does not wait for the server's answer, which this class
 * does not handle.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Shown after a rewarded video: claims the box for it and closes itself after 3 seconds.
/// </summary>
public sealed class GetBaoXiangWindow : Window
{
    public const string WindowName = "GetBaoXiangWindow";

    public const float ShowSeconds = 3f;

    public GetBaoXiangPanel? baoXiangPanel;

    public bool isShow;

    public float time1;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        baoXiangPanel = MyGameObj?.GetComponent<GetBaoXiangPanel>();
        time1 = 0f;
        isShow = true;
        NetMsgCenter.Instance?.SendMsg(WireCode.Hall.ClaimVideoBox);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!isShow)
        {
            return;
        }

        time1 += Time.deltaTime;
        if (time1 >= ShowSeconds)
        {
            time1 = 0f;
            // Cleared before the close call, so a further update cannot ask for the close a second
            // time.
            isShow = false;
            UIManagerTools.Instance.CloseGetBaoXiangPanel();
        }
    }
}
