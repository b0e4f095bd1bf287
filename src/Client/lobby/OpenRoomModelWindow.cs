/*
 * Lets one player open a private room and another join it by typing its key. Creating sends
 * OpenRoom, and the answer arrives in OnGetRoomKeyCallBack, which stores the key and swaps the
 * button view for the key view; joining sends the typed key once ParseRoomKey accepts it. When the
 * match is found the window just closes, but closing by button or at application shutdown first
 * returns the room to the server. OnAwake registers three static handlers that OnClose removes.
 */
using System.Globalization;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// Private rooms: one player asks the server for a room key and shows it, the other joins with it.
/// </summary>
public sealed class OpenRoomModelWindow : Window
{
    public const string WindowName = "OpenRoomModelWindow";

    // Room keys the server hands out have at least six digits.
    public const int MinRoomKey = 100000;

    public OpenRoomModelPanel? roomPanel;

    public bool isSend;

    public bool isHaveKey;

    public int roomKey;

    private readonly OnGetRoomKeyCallBackHandler onGetRoomKey;
    private readonly OnMatchKaiFangUserHandler onMatchRight;
    private readonly OnDestroyHandler onDestroy;

    public OpenRoomModelWindow()
    {
        onGetRoomKey = OnGetRoomKeyCallBack;
        onMatchRight = OnMatchRightCallBack;
        onDestroy = OnApplicationShutDown;
    }

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        roomPanel = MyGameObj?.GetComponent<OpenRoomModelPanel>();
        if (roomPanel is not null)
        {
            AddButtonClickListener(roomPanel.btnCreateRoom, OnCreateRoomClick);
            AddButtonClickListener(roomPanel.btnJoinRoom, OnJoinRoomClick);
            AddButtonClickListener(roomPanel.btnClose, OnCloseClick);
            AddButtonClickListener(roomPanel.btnYesJoin, OnYesJoinClick);
            AddButtonClickListener(roomPanel.btnRetun, OnJoinReturnClick);
        }

        MatchHandler.onGetRoomKeyHandler += onGetRoomKey;
        MatchHandler.onMatchRightHandler += onMatchRight;
        // Registered so that a room still waiting is given back when the application ends without
        // a press on the close button.
        GameStartManager.onDestroyHandler.Add(onDestroy);
        roomKey = 0;
    }

    public void OnCreateRoomClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        if (isSend)
        {
            return;
        }

        // Set before sending, so a second press while the answer is on its way does not ask for
        // another room.
        isSend = true;
        NetMsgCenter.Instance?.SendMsg(WireCode.Match.OpenRoom);
    }

    public void OnGetRoomKeyCallBack(object? value)
    {
        // An answer that is null or not an int becomes 0 and takes the same failure path as a key
        // of zero or less, leaving the views as they are.
        int key = value is int k ? k : 0;
        if (key <= 0)
        {
            GameStartManager.DebugLog("获取房间钥匙失败...");
            return;
        }

        roomPanel?.btnObj?.SetActive(false);
        roomPanel?.openRoomObj?.SetActive(true);
        roomPanel?.joinRoomObj?.SetActive(false);
        // Only a key received from the server is stored here; a key typed for joining never is,
        // which is what GiveBackRoom relies on.
        roomKey = key;
        isHaveKey = true;
        if (roomPanel?.open_KeyTx is { } keyText)
        {
            keyText.text = key.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnJoinRoomClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        roomPanel?.btnObj?.SetActive(false);
        roomPanel?.joinRoomObj?.SetActive(true);
    }

    public void OnJoinReturnClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        roomPanel?.joinRoomObj?.SetActive(false);
        roomPanel?.btnObj?.SetActive(true);
    }

    public void OnYesJoinClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        // A rejected key sends nothing and leaves the join view open for another try.
        if (ParseRoomKey(roomPanel?.inputKey?.text) is int key)
        {
            NetMsgCenter.Instance?.SendMsg(WireCode.Match.JoinRoom, key);
        }
    }

    /// <summary>The room found its second player; the fight starts with the match message.</summary>
    public void OnMatchRightCallBack() => UIManagerTools.Instance.CloseOpenRoomRankPanel();

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        // Must come before the close, while this window still acts on the key it holds.
        GiveBackRoom();
        UIManagerTools.Instance.CloseOpenRoomRankPanel();
    }

    public override void OnClose()
    {
        base.OnClose();
        MatchHandler.onGetRoomKeyHandler -= onGetRoomKey;
        MatchHandler.onMatchRightHandler -= onMatchRight;
        GameStartManager.onDestroyHandler.Remove(onDestroy);
    }

    /// <summary>A typed room key, or nothing when the text is not a decimal number of at least 100000.</summary>
    public static int? ParseRoomKey(string? text)
    {
        // " 123456 " is trimmed and gives 123456, while "99999" is too small, and null, letters or
        // a number beyond the int range fail to parse; all of those give null.
        if (int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int key) && key >= MinRoomKey)
        {
            return key;
        }

        return null;
    }

    private void OnApplicationShutDown()
    {
        GiveBackRoom();
        UIManagerTools.Instance.CloseOpenRoomRankPanel();
    }

    private void GiveBackRoom()
    {
        // True only for the player who created the room, so one who merely typed a key cannot
        // close somebody else's room by leaving this window.
        if (isHaveKey && roomKey > 0)
        {
            NetMsgCenter.Instance?.SendMsg(WireCode.Match.CloseRoom, roomKey);
        }
    }
}
