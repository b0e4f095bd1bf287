/*
 * Imitates playback by storing, per source, the unscaled time at which its clip would end. Play
 * writes that entry, IsPlaying compares it with the clock, and Stop or Update removes it.
 */
namespace Gomoku.Engine;

/// <summary>No sound device: plays nothing, but keeps each source "playing" for its clip's length.</summary>
internal sealed class SilentAudio : IAudioOutput
{
    private readonly Dictionary<AudioSource, (double Until, bool Loop)> _playing = new();

    public bool Available => false;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (oneShot)
        {
            return;
        }

        // A 2.5 second clip started at time 10 counts as playing until 12.5. Starting again
        // replaces the source's entry.
        _playing[source] = (Time.unscaledTimeAsDouble + clip.length, loop);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public void SetVolume(AudioSource source, float volume)
    {
    }

    /// <summary>
    /// Checks the clock itself, so the answer is right even before Update has removed an expired
    /// entry.
    /// </summary>
    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.Loop || Time.unscaledTimeAsDouble < p.Until);

    public void Update()
    {
        if (_playing.Count == 0)
        {
            return;
        }

        foreach (var (source, p) in _playing.ToArray())
        {
            if (!p.Loop && Time.unscaledTimeAsDouble >= p.Until)
            {
                _playing.Remove(source);
            }
        }
    }

    public void Release(AudioClip clip)
    {
    }

    public void Shutdown() => _playing.Clear();
}
