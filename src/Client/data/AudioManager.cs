/*
 * Plays the client's sounds through three audio sources. Each public Play method names a sound
 * type, a clip, a channel and whether it loops, and leaves the work to the private Play, which
 * loads the clip on first use, caches it by type and logs the start. Init applies the stored
 * volumes and offers the play log to the automation server. ClearAllAudio gives the cached clips
 * back to ResManager under the same package path they were loaded from.
 */
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// Plays every sound on three channels (music, effects, buttons). A clip is taken from the music
/// package the first time its sound plays and kept until teardown, so button presses cost no package
/// access.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    /// <summary>
    /// Registers this class's own ResetInstance, so that a world reset also empties the static play
    /// log.
    /// </summary>
    static AudioManager() => ClientWorldReset.Register(ResetInstance);

    public AudioSource? btnAudio;
    public AudioSource? bgAudio;
    public AudioSource? fbxAudio;

    // Every sound played in this run, by type, for the automation server.
    private static readonly List<AudioType> s_plays = new();

    private Dictionary<AudioType, AudioClip> audioClips = new();
    /// <summary>
    /// Package path for both loading and releasing clips; the two have to match.
    /// </summary>
    private readonly string abPath;

    public AudioManager()
    {
        abPath = Application.streamingAssetsPath + "/GameRes/music";
    }

    private enum Channel
    {
        Button,
        Background,
        Effects,
    }

    /// <summary>How many clips are cached (tests and diagnostics).</summary>
    internal int CachedClipCount => audioClips.Count;

    protected override void Awake()
    {
        base.Awake();

        // A scene that does not wire the channels still gets three working ones.
        btnAudio ??= gameObject.AddComponent<AudioSource>();
        bgAudio ??= gameObject.AddComponent<AudioSource>();
        fbxAudio ??= gameObject.AddComponent<AudioSource>();
    }

    public void Init()
    {
        audioClips = new Dictionary<AudioType, AudioClip>();
        AutomationProviders.Sounds = PlaysSince;
        AllMsgData? data = AllGameMsgManager.Instance.Read();
        // Without readable settings the sources keep the volumes they have.
        if (data is null)
        {
            return;
        }

        // Settings hold percentages while the sources take 0 to 1, so 50 becomes 0.5. The float
        // divisor matters: an integer division would turn everything below 100 into 0.
        SetAudio(data.BgValue / 100f, data.FbxValue / 100f, data.BtnValue / 100f);
    }

    public void SetAudio(float mbgVolume, float mfbxVolume, float mbtnVolume)
    {
        if (bgAudio is not null)
        {
            bgAudio.volume = mbgVolume;
        }

        if (fbxAudio is not null)
        {
            fbxAudio.volume = mfbxVolume;
        }

        if (btnAudio is not null)
        {
            btnAudio.volume = mbtnVolume;
        }
    }

    public void PlayBtnClickAudio() => Play(AudioType.btnClick, "btnClick01", Channel.Button, false);

    public void PlayBtnCloseAudio() => Play(AudioType.btnClose, "btnClose", Channel.Button, false);

    public void PlayHomeBg() => Play(AudioType.bgHome, "homeBg", Channel.Background, true);

    public void PlayMainBg() => Play(AudioType.bgMain, "mainbg", Channel.Background, true);

    public void PlayZhaShiFbx() => Play(AudioType.fbxZhanShi, "fbxZhanShi", Channel.Effects, false);

    public void PlayJinBiFbx() => Play(AudioType.fbxJinBi, "jinBi", Channel.Effects, false);

    public void PlayFailFbx() => Play(AudioType.fbxFail, "fail", Channel.Effects, false);

    public void PlaySuccessFbx() => Play(AudioType.fbxSuccess, "success", Channel.Effects, false);

    public void PlayFightFbx() => Play(AudioType.fbxFight, "fright", Channel.Effects, false);

    public void PlayChessDownFbx() => Play(AudioType.fbxChess, "chessdown", Channel.Effects, false);

    /// <summary>One tick of the last seconds of the own turn.</summary>
    public void PlayTickFbx() => Play(AudioType.fbxTick, "tick", Channel.Effects, false);

    public void CloseBgAudio() => Stop(bgAudio);

    public void CloseFbxAudio() => Stop(fbxAudio);

    public void CloseBtnAudio() => Stop(btnAudio);

    /// <summary>Releases every cached clip; the last release unloads the music package.</summary>
    public void ClearAllAudio()
    {
        if (audioClips.Count == 0)
        {
            return;
        }

        foreach (AudioClip clip in audioClips.Values)
        {
            // One release per entry pairs with the one load Play made when it cached the clip.
            ResManager.Instance.ReleaseUnInsAsset(abPath, clip);
        }

        audioClips.Clear();
    }

    /// <summary>
    /// Hides the inherited method, so the base reset has to be called by name for the instance to
    /// be dropped as well.
    /// </summary>
    internal static new void ResetInstance()
    {
        MonoSingleton<AudioManager>.ResetInstance();
        s_plays.Clear();
    }

    private static IEnumerable<object> PlaysSince(int since)
    {
        var plays = new List<object>();
        // A caller can poll for news by passing the last index plus one: with 5 plays logged,
        // since 3 yields entries 3 and 4. A negative value starts at 0, and one past the end
        // yields an empty list.
        for (int i = Math.Max(0, since); i < s_plays.Count; i++)
        {
            plays.Add(new { i, type = s_plays[i].ToString() });
        }

        return plays;
    }

    private static void Stop(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }

        source.Stop();
        // Only the source lets go of the clip; the cache still holds it for the next play.
        source.clip = null;
    }

    private void Play(AudioType type, string clipName, Channel channel, bool loop)
    {
        if (!audioClips.TryGetValue(type, out AudioClip? clip))
        {
            clip = ResManager.Instance.ResLoadTforAsset<AudioClip>(clipName, abPath, true);
            // A failed load is not cached, so the next request for this sound tries again.
            if (clip is null)
            {
                return;
            }

            audioClips[type] = clip;
        }

        AudioSource? source = channel switch
        {
            Channel.Button => btnAudio,
            Channel.Background => bgAudio,
            _ => fbxAudio,
        };
        if (source is null)
        {
            return;
        }

        // A source has one clip at a time, so a new sound replaces the one still playing on its
        // channel; the other two channels are not touched.
        source.clip = clip;
        source.Play();
        // Logged only after the start, so sounds that failed to load or have no source do not
        // appear.
        s_plays.Add(type);
        // Looping is switched on but not off again. That holds because sounds sharing a channel
        // agree: both background tracks loop, and no button or effect sound does.
        if (loop)
        {
            source.loop = true;
        }
    }
}
