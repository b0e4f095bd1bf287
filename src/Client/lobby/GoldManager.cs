using Gomoku.Engine;
using Gomoku.Engine.UI;
using Protocol.Dto.AccountDto;

namespace Gomoku.Client;

/// <summary>
/// Formats gold for display and shows every gold gain as a short pop-up, one after the other.
/// </summary>
public sealed class GoldManager
{
    static GoldManager() => ClientWorldReset.Register(ResetInstance);

    // How long one pop-up stays on screen, in seconds of fixed-step time.
    public const float ShowSeconds = 3f;

    private static GoldManager? instance;

    public readonly Queue<int> goldLists = new();

    public bool isShowFinish;

    public float showInterval;

    public static GoldManager Instance => instance ??= new GoldManager();

    /// <summary>Queues a gain for display; nothing is shown for zero or a loss.</summary>
    public void AddList(int amount)
    {
        if (amount > 0)
        {
            goldLists.Enqueue(amount);
        }
    }

    /// <summary>Same as <see cref="AddList"/>.</summary>
    public void AddGoldShowPanel(int amount) => AddList(amount);

    /// <summary>Takes the next gain to show, or 0 when none is waiting.</summary>
    public int GetGoldCount() => goldLists.Count > 0 ? goldLists.Dequeue() : 0;

    /// <summary>Runs every fixed step: opens the pop-up for a waiting gain and closes it after its time.</summary>
    public void OnFixedUpdate()
    {
        if (goldLists.Count > 0 && !isShowFinish)
        {
            isShowFinish = true;
            showInterval = 0f;
            UIManagerTools.Instance.OpenGoldShowPanel();
            return;
        }

        if (isShowFinish)
        {
            showInterval += Time.fixedDeltaTime;
            if (showInterval >= ShowSeconds)
            {
                showInterval = 0f;
                isShowFinish = false;
                UIManagerTools.Instance.CloseGoldShowPanel();
            }
        }
    }

    /// <summary>Gold text of a user: the hundred-million count with "亿" when there is one, the plain count otherwise.</summary>
    public string GetGoldStrByUserData(UserDataDto? data)
    {
        if (data is null)
        {
            return "0";
        }

        return data.goldTwo > 0 ? data.goldTwo + "亿" : data.goldOne.ToString();
    }

    /// <summary>Forgets every waiting gain; used when the world is reset.</summary>
    internal static void ResetInstance() => instance = null;
}
