/*
 * Drives the login window as a user would: types into its fields, clicks its buttons, then plays
 * the server's answer and checks what was sent, stored and shown. A fresh installation asks for a
 * new account with (0, 2), and a device with a stored one logs in with (0, 3). Answer 16 accepts a
 * login, 5 refuses it and 6 reports the account as online elsewhere. The later tests cover the
 * agreement toggle, which can hold back either start button, and the page behind the two agreement
 * buttons.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Protocol.Dto.AccountDto;

namespace Client.Tests;

/// <summary>
/// The tests reach the client through static instances such as UserDataManager.Instance, so they
/// share one xUnit collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class AccountLoginTests
{
    /// <summary>
    /// Both start buttons must behave alike while no account is stored: the typed name and password
    /// are ignored and the server assigns its own pair.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFreshInstallationCreatesAnAccountWhateverIsTyped(bool quickStart)
    {
        using var world = LobbyTestWorld.Start();
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        world.Type(panel.nameInput, "someone");
        world.Type(panel.passwordInput, "typed-secret");

        world.Click(quickStart ? panel.btnFastStart : panel.btnStart);
        world.Click(quickStart ? panel.btnFastStart : panel.btnStart);

        // One request however often the button is pressed before the answer.
        Assert.Equal(1, world.SentCount(0, 2));
        Assert.Equal(0, world.SentCount(0, 3));

        world.ServerSends(0, 4, new UserLoginDataDto("wzqnew001", "Assigned-PW1"));

        UserData stored = UserDataManager.Instance.ReadUserData()!;
        Assert.Equal(("wzqnew001", "Assigned-PW1"), (stored.UserName, stored.Password));
        // ReadUserData returns the password in clear, yet the file must not contain it in that
        // form, so a change to the store has to keep both halves.
        Assert.DoesNotContain("Assigned-PW1", File.ReadAllText(UserDataManager.Instance.Path));
        Assert.Equal(1, world.SentCount(2, 2));
        Assert.Null(world.Window<WZQLoginWindow>("WZQLoginWindow"));
        Assert.Contains("正常登陆了", world.LogLines());
        world.WaitForWindow<WZQHomeWindow>("WZQHomeWindow");
        Assert.Equal("WZQHomeScene", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void ACreationAnsweredWithNothingLeavesTheWindowAndTheStoreAsTheyWere()
    {
        using var world = LobbyTestWorld.Start();
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        world.Click(panel.btnFastStart);

        // The creation answer without a value is the failure case: it is logged as an error, and
        // no account is written.
        world.ServerSends(0, 4);

        Assert.Contains("创建用户失败...", world.ErrorLines());
        Assert.NotNull(world.Window<WZQLoginWindow>("WZQLoginWindow"));
        Assert.Equal(string.Empty, UserDataManager.Instance.ReadUserData()!.UserName);
        // The failed answer must also end the wait that swallows repeated clicks, so this click
        // raises the count from 1 to 2.
        world.Click(panel.btnFastStart);
        Assert.Equal(2, world.SentCount(0, 2));
    }

    [Fact]
    public void TypedCredentialsLogInAndSwitchTheDeviceToThatAccount()
    {
        using var world = LobbyTestWorld.Start(account: new UserData("alice", "pw-alice"));
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        // The stored pair is filled in when the window opens, so the typing below replaces alice's
        // values.
        Assert.Equal("alice", panel.nameInput!.text);
        Assert.Equal("pw-alice", panel.passwordInput!.text);

        world.Type(panel.nameInput, "bob");
        world.Type(panel.passwordInput, "pw-bob");
        world.Click(panel.btnStart);

        UserLoginDataDto sent = (UserLoginDataDto)world.Received(0, 3).Single().value!;
        Assert.Equal(("bob", "pw-bob"), (sent.account, sent.password));

        // Acceptance is what moves the device to bob: the typed pair replaces alice's in the
        // store, the user data is requested and the window closes.
        world.ServerSends(0, 16);

        UserData stored = UserDataManager.Instance.ReadUserData()!;
        Assert.Equal(("bob", "pw-bob"), (stored.UserName, stored.Password));
        Assert.Equal(1, world.SentCount(2, 2));
        Assert.Null(world.Window<WZQLoginWindow>("WZQLoginWindow"));
    }

    [Fact]
    public void ARefusedLoginSaysSoAndLetsTheUserTryAgain()
    {
        using var world = LobbyTestWorld.Start(account: new UserData("alice", "pw-alice"));
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        world.Type(panel.nameInput, "alice");
        world.Type(panel.passwordInput, "wrong");
        world.Click(panel.btnStart);

        world.ServerSends(0, 5);

        Assert.Equal("登录失败...", world.NoticeText());
        Assert.Contains("登录失败...", world.ErrorLines());
        Assert.NotNull(world.Window<WZQLoginWindow>("WZQLoginWindow"));
        // The refused password must not reach the store, because the retry below depends on the
        // old one still being there.
        Assert.Equal("pw-alice", UserDataManager.Instance.ReadUserData()!.Password);

        // The quick start logs in with the stored pair and not with the typed text, so the second
        // request carries pw-alice and the password field shows it again in place of "wrong".
        world.Click(panel.btnFastStart);
        UserLoginDataDto retry = (UserLoginDataDto)world.Received(0, 3, 2)[1].value!;
        Assert.Equal(("alice", "pw-alice"), (retry.account, retry.password));
        Assert.Equal("pw-alice", panel.passwordInput!.text);
    }

    [Fact]
    public void AnAccountOnlineElsewhereIsAskedToLeaveAndTheUserStartsAgain()
    {
        using var world = LobbyTestWorld.Start(account: new UserData("alice", "pw-alice"));
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        world.Click(panel.btnFastStart);

        world.ServerSends(0, 6);

        Assert.Equal("用户已经在线,请先退出其他的在线用户,或者退出游戏再试一次。", world.NoticeText());
        // Answer 6 makes the client send the account name with (0, 10), which asks the other
        // session to leave.
        Assert.Equal("alice", world.Received(0, 10).Single().value);
        world.Click(panel.btnFastStart);
        // The login is not repeated by itself: the count reaches 2 only through the user's second
        // click.
        Assert.Equal(2, world.SentCount(0, 3));
    }

    /// <summary>
    /// With FirstLogin at 0 the agreement is not asked for, so entry works with the toggle off.
    /// With 1 the stored XieYi flag decides: false gives the notice and no request, true lets the
    /// click through.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(1, true, true)]
    public void TheAgreementGatesEntryOnceTheLobbyHasBeenReached(int firstLogin, bool accepted, bool enters)
    {
        using var world = LobbyTestWorld.Start(settings: s =>
        {
            s.FirstLogin = firstLogin;
            s.XieYi = accepted;
        });
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;
        Assert.Equal(accepted, panel.toggle!.isOn);

        world.Click(panel.btnFastStart);

        Assert.Equal(enters ? 1 : 0, world.SentCount(0, 2));
        if (!enters)
        {
            Assert.Equal("请同意协议后再进入游戏", world.NoticeText());
        }
    }

    /// <summary>
    /// A click can only turn the agreement on. The flag is read back from the settings after each
    /// click, so the toggle and the stored value must stay in step.
    /// </summary>
    [Fact]
    public void TouchingTheAgreementToggleEitherWayAcceptsIt()
    {
        using var world = LobbyTestWorld.Start(settings: s =>
        {
            s.FirstLogin = 1;
            s.XieYi = false;
        });
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;

        world.Click(panel.toggle);
        Assert.True(panel.toggle!.isOn);
        Assert.True(AllGameMsgManager.Instance.Read()!.XieYi);

        // Unticking it ticks it again.
        world.Click(panel.toggle);
        Assert.True(panel.toggle.isOn);
        Assert.True(AllGameMsgManager.Instance.Read()!.XieYi);

        world.Click(panel.btnStart);
        Assert.Equal(1, world.SentCount(0, 2));
    }

    [Fact]
    public void BothAgreementButtonsOpenTheShippedPage()
    {
        using var world = LobbyTestWorld.Start();
        WZQLoginPanel panel = world.WaitForWindow<WZQLoginWindow>("WZQLoginWindow").loginPanel!;

        world.Click(panel.btnYingSi);
        world.Click(panel.btnHeTong);

        // The expected address is built from the shell's streaming directory as a file URI, and
        // the last check makes sure that the page it names really exists there.
        string page = new Uri(Path.Combine(world.Shell.StreamingDir, "agreement.html")).AbsoluteUri;
        Assert.Equal(new[] { page, page }, EngineHost.OpenedUrls);
        Assert.True(File.Exists(Path.Combine(world.Shell.StreamingDir, "agreement.html")));
    }
}
