namespace Gomoku.Engine;

/// <summary>Sound output behind the audio sources; a silent one when there is no device.</summary>
internal interface IAudioOutput
{
    bool Available { get; }

    /// <summary>Starts a clip for a source; a one-shot plays beside the source's own clip.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    bool IsPlaying(AudioSource source);

    void Update();

    void Release(AudioClip clip);

    void Shutdown();
}
