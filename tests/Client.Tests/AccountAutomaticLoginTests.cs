/*
 * Runs the automatic login of LoginManager against a LobbyTestWorld, which records what the client
 * sends and plays the server's answers. Each test closes the loading panel, calls Start and then
 * checks the requests, the notice and the stored account. A device without an account requests one
 * with (0, 2), while a stored account is sent with (0, 3).
 */
using Gomoku.Client;
using Protocol.Dto.AccountDto;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class AccountAutomaticLoginTests
{
    [Fact]
    public void AFreshDeviceGetsAnAccountAndGoesHome()
    {
        using var world = LobbyTestWorld.Start();
        UIManagerTools.Instance.CloseLoading3sPanel();

        LoginManager.Instance.Start();
        Assert.Equal(1, world.SentCount(0, 2));

        world.ServerSends(0, 4, new UserLoginDataDto("wzqauto01", "Auto-PW"));

        Assert.Equal("wzqauto01", UserDataManager.Instance.ReadUserData()!.UserName);
        Assert.Equal("登录成功", world.NoticeText());
        Assert.Equal(1, world.SentCount(2, 2));
        world.WaitForWindow<WZQHomeWindow>("WZQHomeWindow");
    }

    /// <summary>
    /// Only answer 16 goes on to request the user data with (2, 2); 5 and 6 end at their notice.
    /// </summary>
    [Theory]
    [InlineData(16, "登录成功", 1)]
    [InlineData(5, "登录失败", 0)]
    [InlineData(6, "设备在线,请先退出其他在线设备", 0)]
    public void TheStoredAccountLogsInAndEachAnswerIsShown(int answer, string notice, int userDataRequests)
    {
        using var world = LobbyTestWorld.Start(account: new UserData("carol", "pw-carol"));
        UIManagerTools.Instance.CloseLoading3sPanel();

        LoginManager.Instance.Start();
        UserLoginDataDto sent = (UserLoginDataDto)world.Received(0, 3).Single().value!;
        Assert.Equal(("carol", "pw-carol"), (sent.account, sent.password));

        world.ServerSends(0, answer);

        Assert.Equal(notice, world.NoticeText());
        Assert.Equal(userDataRequests, world.SentCount(2, 2));
        // The login window answers 6 with a (0, 10) request, but the automatic login must not.
        Assert.Equal(0, world.SentCount(0, 10));
    }

    [Fact]
    public void WithoutAnAccountFileTheAutomaticLoginAsksForARestart()
    {
        using var world = LobbyTestWorld.Start();
        UIManagerTools.Instance.CloseLoading3sPanel();
        // A missing file is not the same as a file without an account, which would send (0, 2).
        File.Delete(UserDataManager.Instance.Path);

        LoginManager.Instance.Start();

        Assert.Equal("请退出游戏重试,加载错误", world.NoticeText());
        Assert.Equal(0, world.SentCount(0, 2) + world.SentCount(0, 3));
    }
}
