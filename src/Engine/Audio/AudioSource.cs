/*
 * Turns play requests into two effects: an entry in AudioLog, then a call to the current audio
 * output, which does the sounding and knows what is still playing. The source itself holds only
 * settings and a paused flag. Enabling the component can start its clip, while disabling or
 * destroying it stops the output.
 */
namespace Gomoku.Engine;

/// <summary>Plays a clip. Every start is recorded in <see cref="AudioLog"/>, with or without a sound device.</summary>
public sealed class AudioSource : MonoBehaviour
{
    [SerializeField]
    private float _volume = 1f;

    private bool _paused;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            // Values outside 0 to 1 are clamped, and the result is sent on at once so that a clip
            // already playing changes too.
            _volume = Mathf.Clamp01(value);
            EngineRuntime.Audio.SetVolume(this, EffectiveVolume);
        }
    }

    public bool mute { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; } = true;

    public float pitch { get; set; } = 1f;

    public bool isPlaying => !_paused && EngineRuntime.Audio.IsPlaying(this);

    private float EffectiveVolume => mute ? 0f : _volume;

    public void Play()
    {
        if (clip is null || clip.IsDestroyed)
        {
            return;
        }

        _paused = false;
        // The log takes the set volume even while muted, whereas the output gets the effective
        // one, which is 0 then.
        AudioLog.Add(clip.name, name, oneShot: false, loop, _volume);
        EngineRuntime.Audio.Play(this, clip, EffectiveVolume, loop, oneShot: false);
    }

    public void PlayOneShot(AudioClip? oneShot) => PlayOneShot(oneShot, 1f);

    public void PlayOneShot(AudioClip? oneShot, float volumeScale)
    {
        if (oneShot is null || oneShot.IsDestroyed)
        {
            return;
        }

        // The scale may exceed 1 but the product may not: 0.5 scaled by 1.5 gives 0.75, and 0.8
        // scaled by 2 gives 1. A muted source logs 0 here.
        float v = Mathf.Clamp01(EffectiveVolume * volumeScale);
        AudioLog.Add(oneShot.name, name, oneShot: true, loop: false, v);
        EngineRuntime.Audio.Play(this, oneShot, v, loop: false, oneShot: true);
    }

    public void Stop()
    {
        _paused = false;
        EngineRuntime.Audio.Stop(this);
    }

    public void Pause()
    {
        // The output has no pause of its own, so it is stopped and this flag remembers that
        // UnPause has something to start again.
        _paused = true;
        EngineRuntime.Audio.Stop(this);
    }

    public void UnPause()
    {
        if (_paused)
        {
            _paused = false;
            if (clip is not null && !clip.IsDestroyed)
            {
                // Goes straight to the output, so resuming adds no entry to AudioLog.
                EngineRuntime.Audio.Play(this, clip, EffectiveVolume, loop, oneShot: false);
            }
        }
    }

    internal static void ResetRecord() => AudioLog.Reset();

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => EngineRuntime.Audio.Stop(this);

    internal override void OnEngineDestroy() => EngineRuntime.Audio.Stop(this);
}
