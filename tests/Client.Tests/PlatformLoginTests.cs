using Gomoku.Client;
using Gomoku.Engine;
using Gomoku.Engine.UI;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class PlatformLoginTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public PlatformLoginTests() => TaptapManager.Instance.Init();

    public void Dispose() => _world.Dispose();

    private static TaptapLoginManager Login => TaptapLoginManager.Instance;

    [Fact]
    public async Task ACancelledLoginCallsTheFailureHandlersOnceAndFetchesNoProfile()
    {
        TapPlatformSdk.NextLogin = TapLoginOutcome.Cancel;
        int failures = 0;
        int successes = 0;
        TaptapLoginManager.OnLoginFailure.Add(() => failures++);
        TaptapLoginManager.AddLoginSuccess(_ => successes++);

        await Login.OnLoginAsync();

        Assert.Equal(1, failures);
        Assert.Equal(0, successes);
        Assert.Equal(0, TapPlatformSdk.ProfileFetches);
        Assert.False(Login.isLogin);
        Assert.Null(Login.myProfile);
        Assert.Contains("encounter exception:80002 message:login cancelled", _world.LogLines());
        Assert.Contains("登录取消", _world.LogLines());
    }

    [Fact]
    public async Task ALoginWithoutSuccessHandlersStillStoresTheProfile()
    {
        await Login.OnLoginAsync();

        Assert.NotNull(Login.myProfile);
        Assert.NotEmpty(Login.myProfile!.unionid);
        Assert.True(Login.isLogin);
        Assert.Contains("111111111", _world.LogLines());
        Assert.Contains(_world.LogLines(), line => line.StartsWith("TapTap 登录成功 profile: {", StringComparison.Ordinal) && line.Contains(Login.myProfile.unionid, StringComparison.Ordinal));
        // The profile is logged in full, but the client token must not appear in any line.
        Assert.DoesNotContain(_world.LogLines(), line => line.Contains(BuiltInSettings.Current.PlatformClientToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnotherLoginFailureIsLoggedAndTheFailedProfileFetchEndsTheTaskQuietly()
    {
        TapPlatformSdk.NextLogin = TapLoginOutcome.Fail;
        // Both handler lists raise the same counter, so 0 proves that neither was called. Unlike a
        // cancelled login, this one goes on to a profile fetch, and the awaited task ends in a
        // TapException.
        int calls = 0;
        TaptapLoginManager.OnLoginFailure.Add(() => calls++);
        TaptapLoginManager.AddLoginSuccess(_ => calls++);

        await Assert.ThrowsAsync<TapException>(Login.OnLoginAsync);

        Assert.Equal(0, calls);
        Assert.Equal(1, TapPlatformSdk.ProfileFetches);
        Assert.False(Login.isLogin);
        Assert.Contains("encounter exception:80001 message:login failed", _world.LogLines());
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(1030, false)]
    [InlineData(1050, false)]
    public void OnlyAComplianceResultOf500StartsPlayTime(int code, bool counting)
    {
        ComplianceKit.StartupResultCode = code;

        // The user is set and the code logged for each of the three results; the result code
        // decides just whether play time counts.
        TaptapAuitManager.Instance.Init("union-1");

        Assert.Equal(counting, ComplianceKit.IsCountingPlayTime);
        Assert.Equal("union-1", ComplianceKit.CurrentUser);
        Assert.Contains("Code:" + code, _world.LogLines());
        Assert.Contains("进入了验证:union-1", _world.LogLines());
    }

    [Fact]
    public void TheDriverLogsInStartsComplianceForTheUnionIdAndShutsDownWhenDestroyed()
    {
        var driverObject = new GameObject("TapDriver");
        var button = new GameObject("btnTapLogin").AddComponent<Button>();
        button.transform.SetParent(driverObject.transform, false);
        Test3 driver = driverObject.AddComponent<Test3>();
        driver.btnTapLogin = button;
        // The button is assigned before this frame and clicked after it, which gives the driver
        // its chance to start with the button in place.
        _world.RunFrames(1, 0.02f);

        button.onClick.Invoke();
        // The click does not wait for the login, so frames run until it is done.
        Assert.True(_world.RunUntil(() => Login.isLogin));

        Assert.Equal(Login.myProfile!.unionid, ComplianceKit.CurrentUser);
        Assert.True(ComplianceKit.IsCountingPlayTime);
        Assert.Single(TaptapLoginManager.OnLoginSuccess);

        Object.Destroy(driverObject);
        _world.RunFrames(2, 0.02f);

        Assert.Empty(TaptapLoginManager.OnLoginSuccess);
        Assert.False(ComplianceKit.IsCountingPlayTime);
        Assert.Null(ComplianceKit.CurrentUser);
        // Destroying the driver removes its success handler and stops compliance, but the login
        // itself outlives it.
        Assert.True(Login.isLogin);
    }

    [Fact]
    public void TrackingAuthorizationReadsAuthorizedAndNeverAnswers()
    {
        bool answered = false;
        IDFAHelper.Instance.RequestTrackingAuthorizationWithCompletionHandler(_ => answered = true);

        // The status reads 3 although the request has given no answer, so code that waits for the
        // callback would be left waiting.
        Assert.False(answered);
        Assert.Equal(3, IDFAHelper.Instance.GetAppTrackingAuthorizationStatus());
    }
}
