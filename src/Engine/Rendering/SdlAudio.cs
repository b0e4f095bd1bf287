/*
 * Decodes each clip to raw samples once, caches the result, and plays it through SDL streams that
 * mix on one playback device. Play loads the clip, binds a fresh stream and feeds it the whole
 * clip. A source holds at most one voice, while one-shots run unowned in a list. Update has to be
 * called regularly, because it refills looping voices and frees one-shots that have run dry.
 * Release ends the voices that use a clip, and Shutdown frees all streams before closing the
 * device.
 */
using SDL;
using static SDL.SDL3;
using PcmFormat = SDL.SDL_AudioSpec;

namespace Gomoku.Engine.Rendering;

/// <summary>
/// Sound through SDL's default playback device: every voice (a source's clip, or a one-shot)
/// is its own stream bound to the device; looping clips are topped up while they play.
/// </summary>
internal sealed unsafe class SdlAudio : IAudioOutput
{
    private readonly SDL_AudioDeviceID _device;
    /// <summary>
    /// A null value marks a clip that failed to decode, so it is neither retried nor warned about
    /// again until Release drops it.
    /// </summary>
    private readonly Dictionary<AudioClip, Pcm?> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    /// <summary>
    /// Stop and SetVolume cannot reach these; they end by running dry, through Release or at
    /// Shutdown.
    /// </summary>
    private readonly List<Voice> _oneShots = new();

    private SdlAudio(SDL_AudioDeviceID device) => _device = device;

    public bool Available => true;

    /// <summary>The default playback device, or null when there is none.</summary>
    public static SdlAudio? Open()
    {
        // Without a sound card the Linux sound library complains at length; one line of ours says it.
        AlsaQuiet.Install();
        if (Environment.GetEnvironmentVariable("SDL_AUDIO_DRIVER") is { Length: > 0 } driver)
        {
            // Set from inside the process too (a test's dummy driver), where SDL's own look-up would not see it.
            SDL_SetHint(SDL_HINT_AUDIO_DRIVER, driver);
        }

        // SDL counts these initialisations, so a success is paired with SDL_QuitSubSystem, below
        // on failure or in Shutdown.
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            return null;
        }

        SDL_AudioDeviceID device = SDL_OpenAudioDevice((SDL_AudioDeviceID)0xFFFFFFFFu, null);
        if (device == 0)
        {
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }

        Debug.Log($"Sound: {SDL_GetCurrentAudioDriver()} driver");
        return new SdlAudio(device);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop, bool oneShot)
    {
        if (Load(clip) is not { } pcm)
        {
            return;
        }

        if (!oneShot)
        {
            // Runs only after Load succeeded, so a clip that cannot be decoded leaves the source's
            // current sound playing.
            Stop(source);
        }

        PcmFormat format = pcm.Format;
        // The output format is left null because binding sets it to the device's; SDL then
        // converts from the clip's format.
        SDL_AudioStream* stream = SDL_CreateAudioStream(&format, null);
        if (stream is null || !SDL_BindAudioStream(_device, stream))
        {
            if (stream is not null)
            {
                SDL_DestroyAudioStream(stream);
            }

            Debug.LogWarning($"The sound '{clip.name}' cannot be played: {SDL_GetError()}");
            return;
        }

        SDL_SetAudioStreamGain(stream, volume);
        // A one-shot is never a looping voice: Update refills only _voices, and frees a one-shot
        // once it is empty.
        var voice = new Voice(stream, pcm, loop && !oneShot);
        voice.Feed();
        if (oneShot)
        {
            _oneShots.Add(voice);
        }
        else
        {
            _voices[source] = voice;
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out Voice? v))
        {
            v.Dispose();
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            SDL_SetAudioStreamGain(v.Stream, volume);
        }
    }

    /// <summary>
    /// A looping voice counts as playing until it is stopped, any other until its stream is
    /// drained.
    /// </summary>
    public bool IsPlaying(AudioSource source) => _voices.TryGetValue(source, out Voice? v) && (v.Loop || v.Queued > 0);

    public void Update()
    {
        foreach (Voice v in _voices.Values)
        {
            // The next copy goes in while the last one still has data, so the loop has no gap if
            // Update comes before that rest is used up.
            if (v.Loop && v.Queued < v.Pcm.Data.Length / 2)
            {
                v.Feed();
            }
        }

        // Goes backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Queued == 0)
            {
                _oneShots[i].Dispose();
                _oneShots.RemoveAt(i);
            }
        }
    }

    public void Release(AudioClip clip)
    {
        // A remembered failure is forgotten here too, so a later Play decodes the clip afresh.
        if (!_clips.Remove(clip, out Pcm? pcm) || pcm is null)
        {
            return;
        }

        // The keys are copied first because Stop removes entries from _voices. Pcm is a record, so
        // ReferenceEquals avoids its value equality.
        foreach (AudioSource s in _voices.Where(p => ReferenceEquals(p.Value.Pcm, pcm)).Select(static p => p.Key).ToArray())
        {
            Stop(s);
        }

        _oneShots.RemoveAll(v =>
        {
            if (!ReferenceEquals(v.Pcm, pcm))
            {
                return false;
            }

            v.Dispose();
            return true;
        });
    }

    public void Shutdown()
    {
        foreach (Voice v in _voices.Values.Concat(_oneShots))
        {
            v.Dispose();
        }

        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
        SDL_CloseAudioDevice(_device);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>The clip decoded once; null (and one warning) when it cannot be.</summary>
    private Pcm? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out Pcm? known))
        {
            return known;
        }

        // The extension must match exactly, in lower case and with its dot; anything else counts
        // as undecodable.
        Pcm? pcm = clip.Extension switch
        {
            ".wav" => DecodeWav(clip.Data),
            ".ogg" => DecodeOgg(clip.Data),
            _ => null,
        };
        if (pcm is null)
        {
            Debug.LogWarning($"The sound '{clip.name}' cannot be decoded.");
        }

        _clips[clip] = pcm;
        return pcm;
    }

    private static Pcm? DecodeWav(byte[] file)
    {
        // SDL reads this array in place, so it stays pinned until the WAV is loaded.
        fixed (byte* p = file)
        {
            SDL_IOStream* io = SDL_IOFromConstMem((nint)p, (nuint)file.Length);
            if (io is null)
            {
                return null;
            }

            PcmFormat format;
            byte* buffer;
            uint length;
            // The true argument makes SDL close the stream, on failure as well.
            if (!SDL_LoadWAV_IO(io, true, &format, &buffer, &length))
            {
                return null;
            }

            // Copied to managed memory so that SDL's buffer can be freed at once.
            byte[] data = new ReadOnlySpan<byte>(buffer, (int)length).ToArray();
            SDL_free(buffer);
            return data.Length == 0 ? null : new Pcm(format, data);
        }
    }

    /// <summary>An Ogg Vorbis file as 32-bit float samples (at most ten minutes of them).</summary>
    private static Pcm? DecodeOgg(byte[] file)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1000 or > 384_000)
            {
                return null;
            }

            // Counts single samples, not frames: 44,100 Hz stereo gives 600 × 44,100 × 2 =
            // 52,920,000. The test comes before the append, so the total may pass the cap by less
            // than one buffer.
            long cap = 600L * rate * channels;
            var samples = new List<float>();
            float[] buffer = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0 && samples.Count < cap)
            {
                samples.AddRange(buffer.AsSpan(0, n));
            }

            if (samples.Count == 0)
            {
                return null;
            }

            byte[] data = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.ToArray().AsSpan()).ToArray();
            return new Pcm(new PcmFormat { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = rate }, data);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or EndOfStreamException)
        {
            // A damaged file becomes null like an unknown format; other exception types pass
            // through.
            return null;
        }
    }

    private sealed record Pcm(PcmFormat Format, byte[] Data);

    /// <summary>
    /// Owns its stream, so it must leave its collection when disposed; the Pcm is shared with the
    /// clip's other voices.
    /// </summary>
    private sealed class Voice(SDL_AudioStream* stream, Pcm pcm, bool loop) : IDisposable
    {
        public SDL_AudioStream* Stream { get; } = stream;

        public Pcm Pcm { get; } = pcm;

        public bool Loop { get; } = loop;

        /// <summary>
        /// Adds input bytes in the clip's format to converted bytes in the device's, so it shows
        /// whether the stream is dry but is no exact length.
        /// </summary>
        public int Queued => SDL_GetAudioStreamQueued(Stream) + SDL_GetAudioStreamAvailable(Stream);

        /// <summary>
        /// Appends one whole copy of the clip; SDL copies the bytes, so the pin can end here. A
        /// looping stream is not flushed, since more data will follow.
        /// </summary>
        public void Feed()
        {
            fixed (byte* p = Pcm.Data)
            {
                SDL_PutAudioStreamData(Stream, (nint)p, Pcm.Data.Length);
            }

            if (!Loop)
            {
                // Nothing follows: the resampler gives out its last samples too, and the stream runs dry.
                SDL_FlushAudioStream(Stream);
            }
        }

        public void Dispose() => SDL_DestroyAudioStream(Stream);
    }
}
