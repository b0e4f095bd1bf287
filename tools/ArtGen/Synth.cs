namespace Gomoku.ArtGen;

/// <summary>
/// A few synthesis building blocks: tones with envelopes, bells, plucked strings, filtered noise,
/// drums and a small room reverb. Every function adds into a mono buffer.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;
    private const float Tau = MathF.PI * 2f;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A sine partial with an instant-ish attack and exponential decay.</summary>
    public static void Ping(float[] buffer, float start, float frequency, float amplitude, float decay, float attack = 0.002f, float length = -1f)
    {
        int from = (int)(start * Rate);
        int count = (int)((length > 0 ? length : decay * 7f) * Rate);
        for (int i = 0; i < count && from + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float envelope = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
            buffer[from + i] += amplitude * envelope * MathF.Sin(Tau * frequency * t);
        }
    }

    /// <summary>A frequency-modulated bell: bright at the strike, mellowing as it rings.</summary>
    public static void Bell(float[] buffer, float start, float frequency, float amplitude, float decay, float ratio = 3.5f, float index = 2.2f)
    {
        int from = (int)(start * Rate);
        int count = (int)(decay * 6f * Rate);
        for (int i = 0; i < count && from + i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float envelope = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / decay);
            float modulation = index * MathF.Exp(-t / (decay * 0.35f)) * MathF.Sin(Tau * frequency * ratio * t);
            buffer[from + i] += amplitude * envelope * MathF.Sin(Tau * frequency * t + modulation);
        }
    }

    /// <summary>A soft sustained tone (a few detuned harmonics) with slow attack and release.</summary>
    public static void Pad(float[] buffer, float start, float duration, float frequency, float amplitude, float attack = 0.5f, float release = 0.8f)
    {
        int from = (int)(start * Rate);
        int count = (int)((duration + release) * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float envelope = MathF.Min(1f, t / attack) * (t > duration ? MathF.Exp(-(t - duration) / (release * 0.3f)) : 1f);
            float v = MathF.Sin(Tau * frequency * t) + 0.3f * MathF.Sin(Tau * frequency * 2.003f * t) + 0.12f * MathF.Sin(Tau * frequency * 3.01f * t)
                + 0.5f * MathF.Sin(Tau * frequency * 1.004f * t + 1f);
            Add(buffer, from + i, amplitude * envelope * v * 0.5f);
        }
    }

    /// <summary>
    /// A plucked string (Karplus–Strong): a burst of noise through a tuned, damped delay line.
    /// <paramref name="brightness"/> near 1 rings long and bright, lower values are duller.
    /// </summary>
    public static void Pluck(float[] buffer, float start, float frequency, float amplitude, float seconds, float brightness, Noise noise, int seed)
    {
        int period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        float previous = 0f;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < period; i++)
            {
                // A softened noise burst makes the attack less harsh than white noise.
                float n = pass == 0 ? noise.Hash(i, seed) * 2f - 1f : line[i];
                previous = previous * 0.55f + n * 0.45f;
                line[i] = previous;
            }
        }
        // No offset: a constant in the delay line would ring on as a click at the end.
        float mean = line.Average();
        for (int i = 0; i < period; i++)
        {
            line[i] -= mean;
        }
        int from = (int)(start * Rate);
        int count = (int)(seconds * Rate);
        int index = 0;
        float damping = 0.5f * (0.985f + 0.0145f * brightness);
        for (int i = 0; i < count; i++)
        {
            float current = line[index];
            float next = line[(index + 1) % period];
            line[index] = (current + next) * damping;
            index = (index + 1) % period;
            float fade = i > count - 400 ? (count - i) / 400f : 1f;
            Add(buffer, from + i, amplitude * current * fade);
        }
    }

    /// <summary>Noise through a resonant filter whose centre moves from one frequency to another.</summary>
    public static void Sweep(float[] buffer, float start, float duration, float fromHz, float toHz, float amplitude, Noise noise, float resonance = 0.35f)
    {
        int from = (int)(start * Rate);
        int count = (int)(duration * Rate);
        float low = 0f, band = 0f;
        for (int i = 0; i < count; i++)
        {
            float p = i / (float)count;
            float hz = fromHz * MathF.Pow(toHz / fromHz, p);
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);
            float input = noise.Hash(i, 977) * 2f - 1f;
            low += f * band;
            float high = input - low - resonance * band;
            band += f * high;
            float envelope = MathF.Sin(MathF.PI * MathF.Pow(p, 1.6f));
            Add(buffer, from + i, amplitude * envelope * band);
        }
    }

    /// <summary>A burst of noise, optionally smoothed by a one-pole low-pass.</summary>
    public static void Burst(float[] buffer, float start, float amplitude, float decay, float lowpass, Noise noise, int seed)
    {
        int from = (int)(start * Rate);
        int count = (int)(decay * 7f * Rate);
        float a = 1f - MathF.Exp(-Tau * lowpass / Rate);
        float state = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            state += a * ((noise.Hash(i, seed) * 2f - 1f) - state);
            Add(buffer, from + i, amplitude * MathF.Exp(-t / decay) * state);
        }
    }

    /// <summary>A drum: a sine whose pitch falls quickly from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static void Drum(float[] buffer, float start, float fromHz, float toHz, float amplitude, float decay)
    {
        int from = (int)(start * Rate);
        int count = (int)(decay * 7f * Rate);
        float phase = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float hz = toHz + (fromHz - toHz) * MathF.Exp(-t / 0.03f);
            phase += Tau * hz / Rate;
            Add(buffer, from + i, amplitude * MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / decay) * MathF.Sin(phase));
        }
    }

    /// <summary>A small room: four parallel combs and two all-passes, mixed in by <paramref name="wet"/>.</summary>
    public static float[] Reverb(float[] dry, float wet, float size = 1f, bool wrap = false)
    {
        int[] combs = [(int)(1116 * size / 2), (int)(1188 * size / 2), (int)(1277 * size / 2), (int)(1356 * size / 2)];
        int[] passes = [278, 111];
        var output = new float[dry.Length];
        // A looping tune runs twice through the reverb so its tail also sounds at the loop's start.
        int passesOver = wrap ? 2 : 1;
        var combLines = combs.Select(n => new float[n]).ToArray();
        var combIndex = new int[combs.Length];
        var passLines = passes.Select(n => new float[n]).ToArray();
        var passIndex = new int[passes.Length];
        for (int pass = 0; pass < passesOver; pass++)
        {
            for (int i = 0; i < dry.Length; i++)
            {
                float sum = 0f;
                for (int c = 0; c < combs.Length; c++)
                {
                    float delayed = combLines[c][combIndex[c]];
                    combLines[c][combIndex[c]] = dry[i] + delayed * 0.78f;
                    combIndex[c] = (combIndex[c] + 1) % combs[c];
                    sum += delayed;
                }
                sum *= 0.25f;
                for (int p = 0; p < passes.Length; p++)
                {
                    float delayed = passLines[p][passIndex[p]];
                    float value = sum + delayed * 0.5f;
                    passLines[p][passIndex[p]] = value;
                    passIndex[p] = (passIndex[p] + 1) % passes[p];
                    sum = delayed - value * 0.5f;
                }
                if (pass == passesOver - 1)
                {
                    output[i] = dry[i] * (1f - wet * 0.5f) + sum * wet;
                }
            }
        }
        return output;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, fading the last few samples.</summary>
    public static float[] Finish(float[] buffer, float peak, bool fadeOut = true)
    {
        float max = buffer.Max(MathF.Abs);
        float scale = max > 0f ? peak / max : 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= scale;
        }
        if (fadeOut)
        {
            int fade = Math.Min(buffer.Length, Rate / 50);
            for (int i = 0; i < fade; i++)
            {
                buffer[buffer.Length - 1 - i] *= i / (float)fade;
            }
        }
        return buffer;
    }

    /// <summary>Folds everything past <paramref name="length"/> samples back onto the start, for a seamless loop.</summary>
    public static float[] Fold(float[] buffer, int length)
    {
        var loop = new float[length];
        for (int i = 0; i < buffer.Length; i++)
        {
            loop[i % length] += buffer[i];
        }
        return loop;
    }

    private static void Add(float[] buffer, int index, float value)
    {
        if ((uint)index < (uint)buffer.Length)
        {
            buffer[index] += value;
        }
    }
}
