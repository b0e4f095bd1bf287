namespace Gomoku.Client;

/// <summary>
/// App-tracking authorization. The desktop has no such service: a request is never answered and
/// the status reads as authorized.
/// </summary>
public sealed class IDFAHelper : Singleton<IDFAHelper>
{
    public const int Authorized = 3;

    public void RequestTrackingAuthorizationWithCompletionHandler(Action<int> getResult)
    {
        _ = getResult;
    }

    public int GetAppTrackingAuthorizationStatus() => Authorized;
}
