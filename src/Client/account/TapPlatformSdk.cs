/*
 * Imitates a platform login inside the process, keeping the setup, the current token and the last
 * fetched profile in static fields guarded by one lock. Init and LoginInit must both run before
 * Login, which issues the token; FetchProfile needs that token and fills the cache that
 * GetCurrentProfile reads. Failures reach the caller as a TapException when the returned task is
 * awaited.
 */
using System.Security.Cryptography;
using System.Text;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The platform account SDK this client talks to. No platform service exists on a desktop, so it
/// stands in locally: the login pages end as <see cref="NextLogin"/> says (success by default), and
/// the profile belongs to this device. Every operation answers asynchronously, as the real
/// service does.
/// </summary>
public static class TapPlatformSdk
{
    /// <summary>
    /// Field initialisers run before this body, so the lock object already exists when Reset is
    /// registered.
    /// </summary>
    static TapPlatformSdk() => ClientWorldReset.Register(Reset);

    private static readonly object s_gate = new();
    private static TapConfig? s_config;
    private static string? s_loginClientId;
    private static TapAccessToken? s_token;
    private static TapProfile? s_cachedProfile;
    private static int s_profileFetches;

    /// <summary>How the next login pages end.</summary>
    public static TapLoginOutcome NextLogin { get; set; } = TapLoginOutcome.Succeed;

    /// <summary>The error code of a failed login.</summary>
    public static int FailCode { get; set; } = 80001;

    /// <summary>Profile fetches made since the last reset.</summary>
    public static int ProfileFetches => Volatile.Read(ref s_profileFetches);

    public static bool IsInitialised
    {
        get
        {
            lock (s_gate)
            {
                return s_config is not null;
            }
        }
    }

    public static void Init(TapConfig config)
    {
        lock (s_gate)
        {
            s_config = config;
        }
    }

    public static void LoginInit(string clientId)
    {
        lock (s_gate)
        {
            s_loginClientId = clientId;
        }
    }

    public static async Task<TapAccessToken> Login()
    {
        // Yielding first hands the caller an unfinished task, so callers can't come to rely on an
        // immediate answer. The lock is taken only afterwards, because an await is not allowed
        // inside it.
        await Task.Yield();
        lock (s_gate)
        {
            if (s_config is null || s_loginClientId is null)
            {
                throw new TapException(80000, "SDK not initialised");
            }

            // Cancel and Fail throw before the token is assigned, so a token from an earlier login
            // stays current; Succeed falls out of the switch and replaces it with fresh random
            // values.
            switch (NextLogin)
            {
                case TapLoginOutcome.Cancel:
                    throw new TapException(TapException.LoginCancelled, "login cancelled");
                case TapLoginOutcome.Fail:
                    throw new TapException(FailCode, "login failed");
            }

            s_token = new TapAccessToken(Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(), Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
            return s_token;
        }
    }

    public static async Task<TapAccessToken> GetCurrentAccessToken()
    {
        await Task.Yield();
        lock (s_gate)
        {
            return s_token ?? throw new TapException(80003, "not logged in");
        }
    }

    public static async Task<TapProfile> GetCurrentProfile()
    {
        await Task.Yield();
        lock (s_gate)
        {
            // Reads the cache only: after a login this still throws 80003 until FetchProfile has
            // completed once.
            return s_cachedProfile ?? throw new TapException(80003, "no cached profile");
        }
    }

    public static async Task<TapProfile> FetchProfile()
    {
        await Task.Yield();
        // Counted before the token check, so a fetch that fails with 80003 is included in
        // ProfileFetches.
        Interlocked.Increment(ref s_profileFetches);
        lock (s_gate)
        {
            if (s_token is null)
            {
                throw new TapException(80003, "not logged in");
            }

            s_cachedProfile = DeviceProfile(s_loginClientId ?? string.Empty);
            return s_cachedProfile;
        }
    }

    public static void Logout()
    {
        // The configuration and client id are kept, so Login works again without another Init or
        // LoginInit.
        lock (s_gate)
        {
            s_token = null;
            s_cachedProfile = null;
        }
    }

    /// <summary>Back to a fresh, uninitialised SDK (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_config = null;
            s_loginClientId = null;
            s_token = null;
            s_cachedProfile = null;
        }

        NextLogin = TapLoginOutcome.Succeed;
        FailCode = 80001;
        Interlocked.Exchange(ref s_profileFetches, 0);
    }

    private static TapProfile DeviceProfile(string clientId)
    {
        string device = SystemInfo.deviceUniqueIdentifier;
        // SHA-256 gives 64 hex digits, of which the first 24 are kept. The salt separates the
        // values: openid changes with the client id, while unionid depends on the device alone, so
        // it stays equal across client ids.
        string Id(string salt) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + device)))[..24].ToLowerInvariant();
        return new TapProfile { name = "玩家" + Id("name")[..6], openid = Id(clientId), unionid = Id("union") };
    }
}
