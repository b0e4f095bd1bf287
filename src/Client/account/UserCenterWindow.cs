/*
 * Shows the held user record and sends rename requests. OnAwake wires the buttons, subscribes to
 * the two server answers, draws the record through Init and, where the server supports it, asks
 * for the profile. A rename is checked locally and sent; nothing on screen changes until
 * OnNameUpdate redraws. The profile answer fills rank, record and recent games separately from
 * Init. OnClose has to undo the subscriptions made in OnAwake.
 */
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.AccountDto;
using Protocol;

namespace Gomoku.Client;

/// <summary>
/// The user centre: the player's number, name, gold, boxes and tier, and renaming for gold.
/// </summary>
public sealed class UserCenterWindow : Window
{
    public const string WindowName = "UserCenterWindow";

    // Gold a player must hold (below the hundred-million unit) to rename.
    public const int RenameGold = 100000;

    // Names are shorter than this many text units.
    public const int NameLengthLimit = 6;

    public UserCenterPanel? centerPanel;

    public UserDataDto? dataDto;

    /// <summary>
    /// Held in fields so that OnClose removes the very delegates OnAwake added.
    /// </summary>
    private readonly OnUpdateNameHandler onUpdateName;
    private readonly Action<string> onProfile;

    public UserCenterWindow()
    {
        onUpdateName = OnNameUpdate;
        onProfile = OnProfileCallBack;
    }

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        centerPanel = MyGameObj?.GetComponent<UserCenterPanel>();
        if (centerPanel is not null)
        {
            AddButtonClickListener(centerPanel.btnClose, OnCloseClick);
            AddButtonClickListener(centerPanel.btnChangeName, OnNameChangeClick);
            AddButtonClickListener(centerPanel.btnChangeYes, OnChangeYesClick);
            AddButtonClickListener(centerPanel.btnChangeNo, OnChangeNoClick);
            AddButtonClickListener(centerPanel.btnRecent, OnRecentClick);
            AddButtonClickListener(centerPanel.btnRecentClose, OnRecentCloseClick);
        }

        // Subscribed before the profile request below goes out, so its answer finds a listener.
        // Each += needs its -= in OnClose, or the static handlers would keep calling a closed
        // window.
        AccountHandler.onUpdateNameCallBack += onUpdateName;
        GameHallHandler.onProfileHandler += onProfile;
        Init();

        // Only a server that announced the profile is asked for it.
        if (ServerExtensions.Has(WireExtensions.Profile))
        {
            NetMsgCenter.Instance?.SendMsg(WireCode.Hall.AskProfile);
        }
    }

    /// <summary>Fills the display from the record held by the user centre.</summary>
    public void Init()
    {
        // Read anew on each call, since the user centre may hold a newer object by now. Without a
        // record the texts stay as they are.
        dataDto = WQZUserCenter.Instance.GetUserData();
        if (dataDto is null || centerPanel is null)
        {
            return;
        }

        string tier = DWManager.Instance.GetDWStr(dataDto.dwScore);
        SetText(centerPanel.bianHaoTx, "ID:" + dataDto.userGamePH);
        SetText(centerPanel.nameTx, "昵称:" + dataDto.userName);
        SetText(centerPanel.goldTx, ":" + GoldManager.Instance.GetGoldStrByUserData(dataDto));
        SetText(centerPanel.baoXiangTx, ":" + dataDto.coinkey + "个");
        SetText(centerPanel.duanWeiTx, "段位:" + tier);
        SetText(centerPanel.duanWeiShowTx, tier);
        SetText(centerPanel.duanWeiShowScordTx, dataDto.dwScore.ToString());
        if (centerPanel.dwImg is not null)
        {
            Sprite? sprite = DWManager.Instance.GetDWSprite(dataDto.dwScore);
            // A tier without a sprite keeps the picture already shown.
            if (sprite is not null)
            {
                centerPanel.dwImg.sprite = sprite;
            }
        }
    }

    /// <summary>Said in the rename dialog before the player confirms: the server takes this much gold.</summary>
    public static readonly string RenameCostText = "改名将花费" + RenameGold + "金币";

    public void OnNameChangeClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        SetText(centerPanel?.changeCostTx, RenameCostText);
        centerPanel?.changObj?.SetActive(true);
    }

    public void OnChangeNoClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        centerPanel?.changObj?.SetActive(false);
    }

    /// <summary>
    /// Runs the local checks in turn; the first that fails ends the attempt and leaves the dialog
    /// open for another try. Only an empty name or a missing record ends it without a message. A
    /// passing name is just sent: neither gold nor name is changed here, and the dialog closes when
    /// OnNameUpdate runs.
    /// </summary>
    public void OnChangeYesClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        string name = centerPanel?.inputName?.text ?? string.Empty;
        UserDataDto? held = WQZUserCenter.Instance.GetUserData();
        if (string.IsNullOrEmpty(name) || held is null)
        {
            return;
        }

        // A goldOne of 100000 passes, 99999 is refused.
        if (held.goldOne < RenameGold)
        {
            GameStartManager.DebugLog("缺少金币,无法完成改名。");
            return;
        }

        if (StringTools.IsHaveUnsafeString(name))
        {
            GameStartManager.DebugLog("非法字符");
            return;
        }

        // Length counts UTF-16 units, so five common Chinese characters pass and six are refused;
        // a character outside the basic plane, such as an emoji, counts as two or more.
        if (name.Length >= NameLengthLimit)
        {
            GameStartManager.DebugLog("名字要少于6个字。");
            return;
        }

        NetMsgCenter.Instance?.SendMsg(WireCode.Account.Rename, name);
    }

    /// <summary>The server confirmed the rename: redraw from the record held now.</summary>
    public void OnNameUpdate()
    {
        // Init draws whatever record WQZUserCenter holds, so the new name shows only if that
        // record was updated before this callback.
        Init();
        centerPanel?.changObj?.SetActive(false);
    }

    /// <summary>2/9: the own place, record and latest games; a text that cannot be read changes nothing.</summary>
    public void OnProfileCallBack(string json)
    {
        if (ProfileAnswer.Read(json) is not { } profile || centerPanel is null)
        {
            return;
        }

        // A place of 0 or below means no rank yet; place 3 gives "排名:第3名".
        SetText(centerPanel.rankTx, profile.place > 0 ? "排名:第" + profile.place + "名" : "排名:暂无");
        SetText(centerPanel.recordTx, "战绩:" + profile.wins + "胜 " + profile.losses + "负 " + profile.draws + "和");
        var lines = new List<string>();
        foreach (ProfileAnswer.Game game in profile.recent ?? new List<ProfileAnswer.Game>())
        {
            // 1 is a win and 0 a loss; every other number is shown as a draw.
            string result = game.result switch { 1 => "胜", 0 => "负", _ => "和" };
            // A time without an offset is taken as UTC and then shown in the device's zone: 12:00
            // becomes 20:00 at UTC+8. A missing or unreadable time leaves the column empty and
            // keeps the row.
            string when = DateTimeOffset.TryParse(game.at, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out DateTimeOffset at)
                ? at.ToLocalTime().ToString("MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture)
                : string.Empty;
            string opponent = game.opponent ?? string.Empty;
            // Marks computer opponents, but not twice when the name already contains the word.
            if (game.computer && !opponent.Contains("电脑", StringComparison.Ordinal))
            {
                opponent += "(电脑)";
            }

            lines.Add($"{when}  {result}  {(game.black ? "执黑" : "执白")}  {game.moves}手  对手:{opponent}");
        }

        SetText(centerPanel.recentTx, lines.Count == 0 ? "还没有对局记录" : string.Join("\n", lines));
        // The history button is activated once a readable answer has filled the list, even if the
        // list only says there are no games.
        centerPanel.btnRecent?.gameObject.SetActive(true);
    }

    public void OnRecentClick()
    {
        AudioManager.Instance?.PlayBtnClickAudio();
        centerPanel?.recentObj?.SetActive(true);
    }

    public void OnRecentCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        centerPanel?.recentObj?.SetActive(false);
    }

    public void OnCloseClick()
    {
        AudioManager.Instance?.PlayBtnCloseAudio();
        UIManagerTools.Instance.CloseUserCenterPanel();
    }

    public override void OnClose()
    {
        base.OnClose();
        AccountHandler.onUpdateNameCallBack -= onUpdateName;
        GameHallHandler.onProfileHandler -= onProfile;
        DWManager.Instance.Close();
    }

    private static void SetText(Text? widget, string text)
    {
        // Texts the panel does not wire are skipped, so a panel with fewer widgets still works.
        if (widget is not null)
        {
            widget.text = text;
        }
    }
}
