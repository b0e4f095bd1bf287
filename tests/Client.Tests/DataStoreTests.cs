/*
 * Checks the three local JSON stores, for settings, account and ranking, on real files. On a first
 * start Init copies each shipped file into the writable folder while frames run; until that copy
 * exists, Read gives null and Write does nothing. A file that cannot be parsed is kept under a
 * ".bad" name and replaced by the shipped one. Most tests skip the first start with
 * InstallShippedStores and then change or delete files directly to set up their case.
 */
using Gomoku.Client;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class DataStoreTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FirstRunCopiesTheShippedFilesAndUntilThenReadsNoneAndDropsWrites()
    {
        DataTools.Instance.Init();
        DataAllManager.Instance.Init(_world.Host);

        // No frame has run yet, so the copy has not arrived. The write must not create the file
        // either: an existing file is not copied over, and the shipped content would be lost.
        Assert.Null(AllGameMsgManager.Instance.Read());
        AllGameMsgManager.Instance.Write(new AllMsgData { BgValue = 7 });
        Assert.False(File.Exists(AllGameMsgManager.Instance.Path));

        // The three copies are separate, so the wait covers all of them before anything is read.
        Assert.True(_world.RunUntil(() => File.Exists(AllGameMsgManager.Instance.Path) && File.Exists(UserDataManager.Instance.Path) && File.Exists(RankManager.Instance.Path)));

        AllMsgData? settings = AllGameMsgManager.Instance.Read();
        Assert.NotNull(settings);
        Assert.Equal(0, settings.FirstLogin);
        Assert.Equal(6666, settings.ServerPort);
        UserData? account = UserDataManager.Instance.ReadUserData();
        Assert.NotNull(account);
        Assert.Equal(("", ""), (account.UserName, account.Password));
        Assert.Empty(RankManager.Instance.Read()!.rankingUserDatas);
        Assert.Contains(_world.LogLines(), l => l == "用户所有信息列表首次创建完成,路径:" + AllGameMsgManager.Instance.Path);
        Assert.Contains(_world.LogLines(), l => l == "用户Json数据表首次创建完成,路径:" + UserDataManager.Instance.Path);
        Assert.Contains(_world.LogLines(), l => l == "用户排行榜表首次创建完成,路径:" + RankManager.Instance.Path);
    }

    [Fact]
    public void AnExistingFileIsNotCopiedAgain()
    {
        // The file is in place before Init, and ten frames give an unwanted copy time to overwrite
        // the 33.
        File.WriteAllText(AllGameMsgManager.Instance.Path, "{\"BgValue\":33}");
        AllGameMsgManager.Instance.Init(_world.Host);
        _world.RunFrames(10, 0.02f);

        Assert.Equal(33, AllGameMsgManager.Instance.Read()!.BgValue);
    }

    [Fact]
    public void WritesReplaceTheWholeFileCompactlyInKeyOrderWithoutByteOrderMark()
    {
        _world.InstallShippedStores();
        var data = AllGameMsgManager.Instance.Read()!;
        data.BgValue = 42;
        data.DataMsg = "戳";
        AllGameMsgManager.Instance.Write(data);

        byte[] bytes = File.ReadAllBytes(AllGameMsgManager.Instance.Path);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // The exact text fixes the key order, the absence of spaces and that Chinese characters
        // are written as they are, not as escapes.
        Assert.Equal(
            "{\"VersionKey\":\"1.0.0\",\"DataMsg\":\"戳\",\"FirstLogin\":0,\"BgValue\":42,\"FbxValue\":80,\"BtnValue\":80,\"XieYi\":false,\"ServerIP\":\"127.0.0.1\",\"ServerPort\":6666}",
            System.Text.Encoding.UTF8.GetString(bytes));
        // No temporary file may remain beside the store after a write.
        Assert.False(File.Exists(AllGameMsgManager.Instance.Path + ".tmp"));
    }

    [Fact]
    public void DeletingAStoreFileMakesLaterWritesNoOps()
    {
        _world.InstallShippedStores();
        File.Delete(RankManager.Instance.Path);

        // Only the first-start copy creates the file; a write to a missing store must not bring it
        // back.
        RankManager.Instance.Write(new RankDataDic { rankingUserDatas = { new RankData { id = 1, scord = 9, name = "甲" } } });

        Assert.False(File.Exists(RankManager.Instance.Path));
        Assert.Null(RankManager.Instance.Read());
    }

    [Fact]
    public void PasswordIsStoredEncryptedAndReadBackInClear()
    {
        _world.InstallShippedStores();
        DataTools.Instance.Init();

        UserDataManager.Instance.WriteUserData(new UserData("u100", "pw-密"));

        string file = File.ReadAllText(UserDataManager.Instance.Path);
        Assert.DoesNotContain("pw-密", file);
        // The cipher gives the same output for the same text and key, so encrypting again yields
        // the very string to look for.
        Assert.Contains(DataTools.Instance.EncryptData("pw-密")!, file);
        UserData back = UserDataManager.Instance.ReadUserData()!;
        Assert.Equal(("u100", "pw-密"), (back.UserName, back.Password));
    }

    /// <summary>
    /// The second password has the length and ending of an encrypted one-block text, 24 characters
    /// with "==", so its shape alone cannot decide whether it is encrypted.
    /// </summary>
    [Theory]
    [InlineData("plain123")]
    [InlineData("abcdefghijklmnopqrstuv==")]
    public void PasswordWrittenInClearStillReadsAsItIs(string clear)
    {
        _world.InstallShippedStores();
        File.WriteAllText(UserDataManager.Instance.Path, "{\"UserName\":\"old\",\"Password\":\"" + clear + "\"}");

        UserData back = UserDataManager.Instance.ReadUserData()!;

        Assert.Equal(("old", clear), (back.UserName, back.Password));
    }

    [Fact]
    public void EmptyPasswordIsStoredAsEmpty()
    {
        _world.InstallShippedStores();
        UserDataManager.Instance.WriteUserData(new UserData("u1", ""));

        // An empty password bypasses the cipher; encrypted, it would fill a whole 24-character
        // block.
        Assert.Contains("\"Password\":\"\"", File.ReadAllText(UserDataManager.Instance.Path));
        Assert.Equal("", UserDataManager.Instance.ReadUserData()!.Password);
    }

    /// <summary>
    /// The cases are cut-off JSON, an array instead of an object, a valid "null" that yields no
    /// record, and a text where a number belongs. All count as broken.
    /// </summary>
    [Theory]
    [InlineData("{\"BgValue\":")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"BgValue\":\"loud\"}")]
    public void ABrokenStoreIsKeptAsBadAndReplacedByTheShippedFile(string broken)
    {
        _world.InstallShippedStores();
        File.WriteAllText(AllGameMsgManager.Instance.Path, broken);

        AllMsgData? data = AllGameMsgManager.Instance.Read();

        Assert.NotNull(data);
        // The read that finds the damage already returns the shipped record, so the caller does
        // not see null.
        Assert.Equal(6666, data.ServerPort);
        Assert.Equal(broken, File.ReadAllText(AllGameMsgManager.Instance.Path + ".bad"));
        Assert.Equal(File.ReadAllText(Path.Combine(_world.StreamingDir, "AllMsgData.json")), File.ReadAllText(AllGameMsgManager.Instance.Path));
        Assert.Contains(_world.ErrorLines(), l => l.StartsWith("本地数据文件无法解析:" + AllGameMsgManager.Instance.Path, StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondBreakageKeepsTheFirstBadCopy()
    {
        _world.InstallShippedStores();
        // Neither text is JSON, so each read sets the file aside and restores the shipped one. The
        // second copy takes the next free name, ".bad1".
        File.WriteAllText(RankManager.Instance.Path, "first");
        RankManager.Instance.Read();
        File.WriteAllText(RankManager.Instance.Path, "second");
        RankManager.Instance.Read();

        Assert.Equal("first", File.ReadAllText(RankManager.Instance.Path + ".bad"));
        Assert.Equal("second", File.ReadAllText(RankManager.Instance.Path + ".bad1"));
    }

    [Fact]
    public void ABrokenStoreWithoutAShippedFileIsLeftInPlace()
    {
        _world.InstallShippedStores();
        // With nothing to replace it, the broken file stays where it is, a copy goes to ".bad" and
        // the read gives null.
        File.Delete(Path.Combine(_world.StreamingDir, "UserData.json"));
        File.WriteAllText(UserDataManager.Instance.Path, "{oops");

        Assert.Null(UserDataManager.Instance.ReadUserData());
        Assert.Equal("{oops", File.ReadAllText(UserDataManager.Instance.Path));
        Assert.Equal("{oops", File.ReadAllText(UserDataManager.Instance.Path + ".bad"));
    }

    [Fact]
    public void MissingShippedFileWritesNothingAndIsTriedAgainNextStart()
    {
        File.Delete(Path.Combine(_world.StreamingDir, "RankingListData.json"));
        RankManager.Instance.Init(_world.Host);
        AllGameMsgManager.Instance.Init(_world.Host);
        // The settings copy serves as the clock: once it has arrived and ten more frames have run,
        // a ranking copy would have shown up too.
        Assert.True(_world.RunUntil(() => File.Exists(AllGameMsgManager.Instance.Path)));
        _world.RunFrames(10, 0.02f);

        Assert.False(File.Exists(RankManager.Instance.Path));
        Assert.Null(RankManager.Instance.Read());
    }

    [Fact]
    public void XmlReaderGivesTheRecordOrNoneWithALogLine()
    {
        string good = Path.Combine(_world.PersistentDir, "good.xml");
        File.WriteAllText(good, "<XmlSample><Name>a</Name><Size>3</Size></XmlSample>");
        string bad = Path.Combine(_world.PersistentDir, "bad.xml");
        File.WriteAllText(bad, "<Other/>");

        var sample = (XmlSample?)BinarySerializeTool.XmlDeSerializeforClass(good, typeof(XmlSample));

        Assert.Equal(("a", 3), (sample!.Name, sample.Size));
        Assert.Null(BinarySerializeTool.XmlDeSerializeforClass(bad, typeof(XmlSample)));
        Assert.Null(BinarySerializeTool.XmlDeSerializeforClass(Path.Combine(_world.PersistentDir, "none.xml"), typeof(XmlSample)));
        // One line for the wrong root element and one for the missing file; neither may throw.
        Assert.Equal(2, _world.ErrorLines().Count(l => l.StartsWith("此xml无法转成二进制: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The root element in good.xml bears this type's name and its children the names of the two
    /// properties, so renaming any of them breaks the test.
    /// </summary>
    public sealed class XmlSample
    {
        public string? Name { get; set; }

        public int Size { get; set; }
    }
}
