/*
 * Ties a logged-in player to the compliance kit's play-time check. SetInit registers the two
 * callbacks and comes before Init, which passes the user id on to the kit. The kit's verdict
 * arrives in OnComplianceResult, which starts play time itself when play is allowed, so no caller
 * has to wait for the answer.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Play-time compliance for the platform-logged-in player: starts the kit's check for the union
/// id and tells it when play starts and ends.
/// </summary>
public sealed class TaptapAuitManager : Singleton<TaptapAuitManager>
{
    public readonly bool useTapLogin = true;

    public void SetInit()
    {
        Debug.Log("111111");
        ComplianceKit.Init(BuiltInSettings.Current.PlatformClientId, true, true, true, OnComplianceResult, OnComplianceError);
    }

    public void Init(string str)
    {
        Debug.Log("2222");
        StartAuthentication(str);
    }

    public void StartAuthentication(string userIdentifier)
    {
        Debug.Log("进入了验证:" + userIdentifier);
        ComplianceKit.Startup(useTapLogin, userIdentifier);
    }

    public void EnterGameTime()
    {
        ComplianceKit.EnterGame();
    }

    public void QuitGameTime()
    {
        ComplianceKit.LeaveGame();
    }

    public void Quit()
    {
        QuitGameTime();
        ComplianceKit.Logout();
    }

    private void OnComplianceResult(int code, string? extras)
    {
        _ = extras;
        Debug.Log("Code:" + code);
        // Any other code is only logged, and play time is not started for it.
        if (code == ComplianceKit.MayPlay)
        {
            EnterGameTime();
        }
    }

    private static void OnComplianceError(string text)
    {
        Debug.Log(text);
    }
}
