/*
 * Runs the audio manager in a fresh shell world and looks at the clip, loop flag and volume of its
 * three channels. Clips come out of the music package through ResManager, so the package's
 * reference count there shows when a clip was loaded and when it was let go. xUnit builds the
 * class anew for each test case and disposes it afterwards, which gives every case its own world.
 */
using Gomoku.Client;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class DataAudioTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EachSoundPlaysItsClipOnItsChannel()
    {
        AudioManager audio = _world.StartAudio();
        // The channel is given as a function, so the source is read only after the play call of
        // the same row has run.
        var plays = new (Action Play, string Clip, Func<AudioManager, Gomoku.Engine.AudioSource?> Channel, bool Loops)[]
        {
            (audio.PlayBtnClickAudio, "btnClick01", a => a.btnAudio, false),
            (audio.PlayBtnCloseAudio, "btnClose", a => a.btnAudio, false),
            (audio.PlayHomeBg, "homeBg", a => a.bgAudio, true),
            (audio.PlayMainBg, "mainbg", a => a.bgAudio, true),
            (audio.PlayZhaShiFbx, "fbxZhanShi", a => a.fbxAudio, false),
            (audio.PlayJinBiFbx, "jinBi", a => a.fbxAudio, false),
            (audio.PlayFailFbx, "fail", a => a.fbxAudio, false),
            (audio.PlaySuccessFbx, "success", a => a.fbxAudio, false),
            (audio.PlayFightFbx, "fright", a => a.fbxAudio, false),
            (audio.PlayChessDownFbx, "chessdown", a => a.fbxAudio, false),
        };

        foreach (var (play, clip, channel, loops) in plays)
        {
            play();
            Gomoku.Engine.AudioSource source = channel(audio)!;
            Assert.Equal(clip, source.clip!.name);
            Assert.True(source.isPlaying, clip);
            Assert.Equal(loops, source.loop);
        }

        // Ten rows with ten different clips leave ten cached clips; two sounds sharing a clip
        // would lower the count.
        Assert.Equal(10, audio.CachedClipCount);
    }

    [Fact]
    public void GameMusicReplacesHomeMusicAndEffectsCutEachOther()
    {
        AudioManager audio = _world.StartAudio();
        audio.PlayHomeBg();
        audio.PlayMainBg();
        Assert.Equal("mainbg", audio.bgAudio!.clip!.name);
        Assert.True(audio.bgAudio.loop);

        audio.PlayFightFbx();
        audio.PlayChessDownFbx();
        Assert.Equal("chessdown", audio.fbxAudio!.clip!.name);
        // A channel holds only its latest clip, so the replaced ones can be seen only in this list
        // of starts.
        Assert.Equal(new[] { "homeBg", "mainbg", "fright", "chessdown" }, _world.PlayedClips());
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(50, 0.5f)]
    [InlineData(100, 1f)]
    public void StoredVolumesBecomeChannelVolumes(int stored, float volume)
    {
        // The record must be written before the audio starts, because starting reads it. Stored
        // values are percentages: 50 becomes 0.5.
        _world.InstallShippedStores();
        var data = AllGameMsgManager.Instance.Read()!;
        (data.BgValue, data.FbxValue, data.BtnValue) = (stored, stored, stored);
        AllGameMsgManager.Instance.Write(data);

        AudioManager audio = _world.StartAudio();

        Assert.Equal((volume, volume, volume), (audio.bgAudio!.volume, audio.fbxAudio!.volume, audio.btnAudio!.volume));
    }

    [Fact]
    public void WithoutASettingsRecordTheChannelsKeepTheirVolumes()
    {
        AudioManager audio = _world.StartAudio(initialise: false);
        // Three different volumes, so that a channel taking another's value shows up. No store was
        // installed, so Init finds no record to apply.
        audio.SetAudio(0.25f, 0.35f, 0.45f);

        audio.Init();

        Assert.Equal((0.25f, 0.35f, 0.45f), (audio.bgAudio!.volume, audio.fbxAudio!.volume, audio.btnAudio!.volume));
    }

    [Fact]
    public void ClipsAreTakenFromThePackageOnceAndReleasedTogether()
    {
        AudioManager audio = _world.StartAudio();
        // Clearing before any clip was loaded must not log an error.
        audio.ClearAllAudio();
        Assert.Empty(_world.ErrorLines());

        audio.PlayBtnClickAudio();
        audio.PlayBtnClickAudio();
        audio.PlayHomeBg();
        string music = Gomoku.Engine.Application.streamingAssetsPath + "/GameRes/music";
        // Three plays but two clips: the second click comes from the cache and does not count
        // again.
        Assert.Equal(2, ResManager.Instance.allResUnInsObjDic[music].mABRefCount);

        audio.ClearAllAudio();
        Assert.False(ResManager.Instance.allResUnInsObjDic.ContainsKey(music));

        // The cache was emptied together with the package, so this play loads anew and the count
        // starts again at 1.
        audio.PlayBtnClickAudio();
        Assert.Equal(1, ResManager.Instance.allResUnInsObjDic[music].mABRefCount);
    }

    [Fact]
    public void StoppingAChannelTakesItsClipAway()
    {
        AudioManager audio = _world.StartAudio();
        audio.PlayHomeBg();

        audio.CloseBgAudio();

        Assert.False(audio.bgAudio!.isPlaying);
        Assert.Null(audio.bgAudio.clip);
    }
}
