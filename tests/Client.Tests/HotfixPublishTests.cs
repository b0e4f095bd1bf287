/*
 * Checks that the lists written by UpdatePublisher are versioned correctly and can be used by the
 * client. Files go both into a publisher folder on disk and onto the loopback server. The
 * publisher's XML is then handed to that server, and HotFixManager checks and downloads from it
 * directly, without the shell's start-up.
 */
using Gomoku.Client;
using Gomoku.UpdateServer;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class HotfixPublishTests : IAsyncLifetime
{
    private HotfixTestWorld _world = null!;
    private string _root = null!;

    public async Task InitializeAsync()
    {
        _world = await HotfixTestWorld.StartAsync();
        _root = Path.Combine(_world.Shell.PersistentDir, "update-root");
        // PutFile writes straight into this folder, and File.WriteAllBytes does not create missing
        // directories.
        Directory.CreateDirectory(Path.Combine(_root, UpdatePublisher.FilesFolder));
        HotFixManager.Instance.Init(_world.Shell.Host);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private void PutFile(string name, byte[] content)
    {
        File.WriteAllBytes(Path.Combine(_root, UpdatePublisher.FilesFolder, name), content);
        // The publisher reads the disk copy while the client downloads this one, so both must hold
        // the same bytes for the MD5 to match.
        _world.Server.Publish(name, content);
    }

    [Fact]
    public void ANewListIsPublishedOnlyWhenTheFilesChange()
    {
        PutFile("music", new byte[2048]);

        Patchs first = UpdatePublisher.Publish(_root, "1.2", _world.Server.BaseUrl).GameVersion!.Single().Patchs!.Single();
        Assert.Equal(1, first.Version);
        // Sizes are in KB: 2048 bytes / 1024 = 2.
        Assert.Equal(2f, first.Files!.Single().Size);
        Assert.Equal(HotfixUpdateServer.Md5(new byte[2048]), first.Files!.Single().Md5);

        // Publishing again with unchanged files must still leave one list.
        Assert.Single(UpdatePublisher.Publish(_root, "1.2", _world.Server.BaseUrl).GameVersion!.Single().Patchs!);

        PutFile("music", new byte[10]);
        Patchs[] lists = UpdatePublisher.Publish(_root, "1.2", _world.Server.BaseUrl).GameVersion!.Single().Patchs!;
        // The changed file adds list 2 and list 1 is kept.
        Assert.Equal(new[] { 1, 2 }, lists.Select(l => l.Version));
    }

    [Fact]
    public void TheClientDownloadsWhatThePublisherWrote()
    {
        byte[] music = new byte[5000];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(music);
        PutFile("music", music);
        PutFile("chess", new byte[] { 1, 2, 3 });
        UpdatePublisher.Publish(_root, "1.2", _world.Server.BaseUrl);
        // The server holds a text copy, so it must be read after Publish has written the file.
        _world.Server.ServerInfoXml = File.ReadAllText(Path.Combine(_root, UpdatePublisher.InfoFileName));

        Assert.True(_world.Check());
        Assert.Equal(new[] { "chess", "music" }, HotFixManager.Instance.DownLoadList.Select(p => p.Name));
        bool done = false;
        _world.Shell.Host.StartCoroutine(HotFixManager.Instance.StartDownLoadAB(() => done = true));
        Assert.True(_world.Shell.RunUntil(() => done));

        Assert.Equal(music, File.ReadAllBytes(_world.DownLoadDir + "/music"));
        // With the files in place, a second check must report nothing to download; a null from a
        // failed check would fail here too.
        Assert.False(_world.Check());
    }
}
