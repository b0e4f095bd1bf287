namespace Gomoku.Client;

/// <summary>
/// The platform's play-time compliance kit. It stands in locally: a start-up for a user answers
/// the result handler with <see cref="StartupResultCode"/> (500, may play, by default), and play
/// time counts from the game's "enter" to its "leave".
/// </summary>
public static class ComplianceKit
{
    static ComplianceKit() => ClientWorldReset.Register(Reset);

    /// <summary>The user may play now.</summary>
    public const int MayPlay = 500;

    private static Action<int, string?>? s_result;
    private static Action<string>? s_error;
    private static string? s_gameId;
    private static string? s_user;
    private static int s_counting;

    /// <summary>What a start-up answers.</summary>
    public static int StartupResultCode { get; set; } = MayPlay;

    /// <summary>Whether play time is being counted.</summary>
    public static bool IsCountingPlayTime => Volatile.Read(ref s_counting) != 0;

    public static string? CurrentUser => s_user;

    public static void Init(string gameIdentifier, bool useTimeLimit, bool usePaymentLimit, bool showSwitchAccount, Action<int, string?> resultHandler, Action<string> errorHandler)
    {
        _ = useTimeLimit;
        _ = usePaymentLimit;
        _ = showSwitchAccount;
        s_gameId = gameIdentifier;
        s_result = resultHandler;
        s_error = errorHandler;
    }

    public static void Startup(bool useTapLogin, string userIdentifier)
    {
        _ = useTapLogin;
        if (s_gameId is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(userIdentifier))
        {
            s_error?.Invoke("user identifier is empty");
            return;
        }

        s_user = userIdentifier;
        s_result?.Invoke(StartupResultCode, null);
    }

    public static void EnterGame() => Interlocked.Exchange(ref s_counting, 1);

    public static void LeaveGame() => Interlocked.Exchange(ref s_counting, 0);

    public static void Logout()
    {
        s_user = null;
        LeaveGame();
    }

    internal static void Reset()
    {
        s_result = null;
        s_error = null;
        s_gameId = null;
        s_user = null;
        StartupResultCode = MayPlay;
        Interlocked.Exchange(ref s_counting, 0);
    }
}
