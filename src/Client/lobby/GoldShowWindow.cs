using System.Globalization;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The "+N" pop-up of one gold gain; the gold manager opens and closes it.
/// </summary>
public sealed class GoldShowWindow : Window
{
    public const string WindowName = "GoldShowWindow";

    public GoldShowPanel? showPanel;

    public override void OnAwake(params object[] paraList)
    {
        base.OnAwake(paraList);
        Debug.Log("open");
        showPanel = MyGameObj?.GetComponent<GoldShowPanel>();
        int amount = GoldManager.Instance.GetGoldCount();
        if (showPanel?.showTx is { } text)
        {
            text.text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        }

        AudioManager.Instance?.PlayJinBiFbx();
    }


}
