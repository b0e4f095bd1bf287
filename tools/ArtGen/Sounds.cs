/*
 * Synthesises the game's effects and two looping tunes as sample arrays and hands them to an asset
 * writer. Write calls one builder per sound; a builder allocates a buffer, mixes voices into it at
 * given start times in seconds, adds reverb in many cases and ends with Synth.Finish. The two
 * tunes only supply notes, chords and bass roots, and Tune renders them with shared code that
 * makes the end run into the beginning. One Noise object serves the builders that need randomness,
 * with integer seeds telling their voices apart.
 */
namespace Gomoku.ArtGen;

/// <summary>The sounds of the music package, synthesised.</summary>
internal static class Sounds
{
    public static void Write(AssetWriter writer)
    {
        // The fixed seed keeps the output repeatable. Noise holds no changing state, so reordering
        // the calls below does not alter a sound's noise.
        var noise = new Noise(42);
        writer.Sound("music", "btnClick01", Click(noise), Synth.Rate, "button click");
        writer.Sound("music", "btnClose", Close(noise), Synth.Rate, "close / back");
        writer.Sound("music", "chessdown", StoneDown(noise), Synth.Rate, "stone on the board");
        writer.Sound("music", "jinBi", Coins(), Synth.Rate, "gold");
        writer.Sound("music", "success", Success(), Synth.Rate, "won");
        writer.Sound("music", "fail", Fail(), Synth.Rate, "lost");
        writer.Sound("music", "fright", FightStart(noise), Synth.Rate, "fight start / turn");
        writer.Sound("music", "fbxZhanShi", Versus(noise), Synth.Rate, "players shown");
        writer.Sound("music", "tick", Tick(), Synth.Rate, "last seconds of the own turn");
        writer.Sound("music", "homeBg", HomeTune(noise), Synth.Rate, "lobby music, loops");
        writer.Sound("music", "mainbg", FightTune(noise), Synth.Rate, "fight music, loops");
    }

    /// <summary>
    /// Two short pings give the click its pitch, and a very brief noise burst at the same instant
    /// gives it its edge. The last argument of Burst is a seed; the effects use 1 to 6, each once.
    /// </summary>
    private static float[] Click(Noise noise)
    {
        float[] b = Synth.Buffer(0.07f);
        Synth.Ping(b, 0, 1750f, 0.6f, 0.010f);
        Synth.Ping(b, 0, 880f, 0.5f, 0.016f);
        Synth.Burst(b, 0, 0.35f, 0.002f, 6000f, noise, 1);
        return Synth.Finish(b, 0.55f);
    }

    private static float[] Close(Noise noise)
    {
        // Two taps 0.055 s apart, each a ping with its own burst. The pitch falls from 1050 to 700
        // Hz, a fifth down, so keep the paired start times equal when changing the gap.
        float[] b = Synth.Buffer(0.16f);
        Synth.Ping(b, 0, 1050f, 0.5f, 0.018f);
        Synth.Ping(b, 0.055f, 700f, 0.55f, 0.026f);
        Synth.Burst(b, 0, 0.2f, 0.002f, 5000f, noise, 2);
        Synth.Burst(b, 0.055f, 0.2f, 0.002f, 4000f, noise, 3);
        return Synth.Finish(b, 0.5f);
    }

    /// <summary>A slate stone set down on wood: a hard click over the board's short hollow ring.</summary>
    private static float[] StoneDown(Noise noise)
    {
        float[] b = Synth.Buffer(0.32f);
        // The noise burst is the hard contact. The four pings after it are the ring: the higher
        // the pitch, the quieter and shorter it is, from 185 Hz with a decay of 0.045 down to 2930
        // Hz with 0.006.
        Synth.Burst(b, 0, 0.9f, 0.0025f, 5200f, noise, 4);
        Synth.Ping(b, 0, 185f, 0.7f, 0.045f, 0.0008f);
        Synth.Ping(b, 0, 512f, 0.45f, 0.026f, 0.0008f);
        Synth.Ping(b, 0, 1290f, 0.3f, 0.012f, 0.0005f);
        Synth.Ping(b, 0, 2930f, 0.22f, 0.006f, 0.0005f);
        return Synth.Finish(Synth.Reverb(b, 0.12f, 0.6f), 0.85f);
    }

    /// <summary>A dry wooden tick, one a second while the own turn runs out.</summary>
    private static float[] Tick()
    {
        // Takes no noise and no reverb, so the tick stays dry and ends within its 0.09 s buffer.
        float[] b = Synth.Buffer(0.09f);
        Synth.Ping(b, 0, 2100f, 0.55f, 0.008f, 0.0006f);
        Synth.Ping(b, 0, 1320f, 0.35f, 0.014f, 0.0006f);
        return Synth.Finish(b, 0.6f);
    }

    private static float[] Coins()
    {
        float[] b = Synth.Buffer(0.9f);
        // Three overlapping bells climb a fifth and then a fourth, from note 88 through 95 to 100,
        // which is one octave in all.
        Synth.Bell(b, 0, Synth.Midi(88), 0.5f, 0.12f, 2.0f, 1.2f);
        Synth.Bell(b, 0.09f, Synth.Midi(95), 0.55f, 0.18f, 2.0f, 1.2f);
        Synth.Bell(b, 0.17f, Synth.Midi(100), 0.35f, 0.22f, 2.0f, 1.0f);
        return Synth.Finish(Synth.Reverb(b, 0.3f), 0.7f);
    }

    private static float[] Success()
    {
        float[] b = Synth.Buffer(2.2f);
        // A C major chord played upward, one note each 0.12 s. The last starts at 0.36 s, just
        // ahead of the full chord at 0.5 s, so a longer step or more notes would run into that
        // chord.
        int[] rise = [72, 76, 79, 84];
        for (int i = 0; i < rise.Length; i++)
        {
            Synth.Bell(b, i * 0.12f, Synth.Midi(rise[i]), 0.45f, 0.35f, 1.0f, 1.6f);
            // Doubles the bell an octave lower, twelve semitones down, for body.
            Synth.Ping(b, i * 0.12f, Synth.Midi(rise[i] - 12), 0.25f, 0.2f);
        }
        foreach (int note in new[] { 72, 76, 79, 84, 88 })
        {
            Synth.Pad(b, 0.5f, 0.9f, Synth.Midi(note), 0.16f, 0.05f, 0.9f);
        }
        Synth.Bell(b, 0.5f, Synth.Midi(91), 0.22f, 0.5f, 2.0f, 1.2f);
        return Synth.Finish(Synth.Reverb(b, 0.35f, 1.2f), 0.8f);
    }

    private static float[] Fail()
    {
        float[] b = Synth.Buffer(2.0f);
        // A C minor chord walked downward. Notes start 0.28 s apart and are held for 0.22 s,
        // except the last, which starts at 0.84 s and is held for 0.7 s to close the phrase.
        int[] fall = [67, 63, 60, 55];
        for (int i = 0; i < fall.Length; i++)
        {
            float start = i * 0.28f;
            Synth.Pad(b, start, i == fall.Length - 1 ? 0.7f : 0.22f, Synth.Midi(fall[i]), 0.3f, 0.02f, 0.5f);
            Synth.Ping(b, start, Synth.Midi(fall[i] - 12), 0.2f, 0.25f);
        }
        return Synth.Finish(Synth.Reverb(b, 0.35f, 1.1f), 0.7f);
    }

    /// <summary>A deep drum with a touch of gong: the fight begins, the turn is yours or theirs.</summary>
    private static float[] FightStart(Noise noise)
    {
        float[] b = Synth.Buffer(1.1f);
        Synth.Drum(b, 0, 150f, 58f, 0.9f, 0.16f);
        Synth.Burst(b, 0, 0.3f, 0.01f, 1800f, noise, 5);
        // The gong part: pings at multiples of 196 Hz, mostly not whole ones, which sounds like
        // metal rather than a string. For example 2.76 gives about 541 Hz. Higher partials die
        // away sooner.
        foreach ((float ratio, float amp, float decay) in new[] { (1f, 0.22f, 0.35f), (2.76f, 0.14f, 0.22f), (5.4f, 0.08f, 0.12f), (1.5f, 0.1f, 0.3f) })
        {
            Synth.Ping(b, 0.005f, 196f * ratio, amp, decay, 0.004f);
        }
        return Synth.Finish(Synth.Reverb(b, 0.3f, 1.3f), 0.85f);
    }

    /// <summary>A rising whoosh into an impact: the two players face each other.</summary>
    private static float[] Versus(Noise noise)
    {
        float[] b = Synth.Buffer(1.6f);
        // The sweep rises from 250 to 3200 Hz over 0.6 s, and the impact enters at 0.58 s,
        // slightly before it ends, so no gap opens between them. Drum, burst and chord share that
        // start time and must move together.
        Synth.Sweep(b, 0, 0.6f, 250f, 3200f, 0.9f, noise);
        Synth.Drum(b, 0.58f, 180f, 50f, 1.0f, 0.2f);
        Synth.Burst(b, 0.58f, 0.5f, 0.12f, 7000f, noise, 6);
        // D, A and D again: without a third the chord is neither major nor minor.
        foreach (int note in new[] { 50, 57, 62 })
        {
            Synth.Pad(b, 0.58f, 0.35f, Synth.Midi(note), 0.18f, 0.01f, 0.5f);
        }
        return Synth.Finish(Synth.Reverb(b, 0.3f, 1.4f), 0.85f);
    }

    /// <summary>Calm plucked melody over soft chords, C major pentatonic, 84 beats a minute, eight bars.</summary>
    private static float[] HomeTune(Noise noise)
    {
        // Seconds per beat, about 0.714, which makes a bar about 2.86 s and the loop about 22.9 s.
        // The beats in each bar below add up to four.
        const float beat = 60f / 84f;
        (float Beats, int Note)[][] bars =
        [
            [(1, 76), (0.5f, 79), (0.5f, 81), (1, 79), (1, 76)],
            [(0.5f, 74), (0.5f, 76), (1, 72), (2, 69)],
            [(1, 72), (0.5f, 74), (0.5f, 76), (1, 79), (1, 81)],
            [(1.5f, 79), (0.5f, 76), (2, 74)],
            [(1, 76), (0.5f, 79), (0.5f, 81), (1, 84), (1, 81)],
            [(0.5f, 79), (0.5f, 81), (0.5f, 79), (0.5f, 76), (2, 74)],
            [(1, 72), (1, 74), (0.5f, 76), (0.5f, 74), (1, 72)],
            [(1, 74), (0.5f, 76), (0.5f, 74), (2, 72)],
        ];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [53, 57, 62], [55, 59, 62]];
        // One bass note per bar, an octave below the lowest note of that bar's chord. The three
        // arrays run in parallel, so a bar added to one needs an entry in the others.
        int[] roots = [48, 45, 41, 43, 48, 45, 41, 43];
        return Tune(bars, chords, roots, beat, noise, drums: false);
    }

    /// <summary>A steadier, darker tune for the fight: D minor pentatonic, 72 beats a minute, soft drum.</summary>
    private static float[] FightTune(Noise noise)
    {
        // About 0.833 s per beat, giving a loop of roughly 26.7 s. Each bar again totals four
        // beats, and the note 0 in the fourth bar is a rest.
        const float beat = 60f / 72f;
        (float Beats, int Note)[][] bars =
        [
            [(1, 69), (1, 74), (1.5f, 77), (0.5f, 79)],
            [(2, 81), (1, 79), (1, 77)],
            [(1, 74), (0.5f, 77), (0.5f, 79), (1, 81), (1, 84)],
            [(3, 81), (1, 0)],
            [(1, 79), (1, 77), (1, 74), (1, 72)],
            [(2, 74), (1, 77), (1, 79)],
            [(1, 81), (0.5f, 79), (0.5f, 77), (1, 74), (1, 72)],
            [(4, 74)],
        ];
        int[][] chords = [[62, 65, 69], [62, 65, 69], [58, 62, 65], [60, 64, 67], [62, 65, 69], [57, 60, 64], [58, 62, 65], [62, 65, 69]];
        // The D chords take their bass two octaves below the chord's lowest note, the others one
        // octave below.
        int[] roots = [38, 38, 46, 48, 38, 45, 46, 38];
        return Tune(bars, chords, roots, beat, noise, drums: true);
    }

    /// <summary>
    /// Renders melody, chords, bass and either drums or a sparse bell, bar by bar, into one buffer,
    /// then closes it into a loop. It assumes four beats to a bar, at least as many chords and
    /// roots as bars, and three notes per chord when drums are off.
    /// </summary>
    private static float[] Tune((float Beats, int Note)[][] bars, int[][] chords, int[] roots, float beat, Noise noise, bool drums)
    {
        float barLength = beat * 4f;
        int loopLength = (int)(barLength * bars.Length * Synth.Rate);
        // Render with a tail, then fold the tail onto the start so the loop has no seam.
        float[] b = Synth.Buffer(barLength * bars.Length + 4f);
        // Each voice that takes a seed uses the next number, starting well above those of the
        // effects. Inserting a note therefore shifts the seeds of the voices after it and changes
        // their samples too.
        int seed = 100;
        for (int bar = 0; bar < bars.Length; bar++)
        {
            float barStart = bar * barLength;
            // Time restarts at each bar line, so a bar with the wrong number of beats leaves a gap
            // or overlaps the next one but does not shift later bars.
            float t = barStart;
            foreach (var (beats, note) in bars[bar])
            {
                if (note > 0)
                {
                    // The string is given 1.2 s beyond its written length so notes ring into each
                    // other, while t advances by the written length only. After the last note this
                    // overhang falls in the tail.
                    Synth.Pluck(b, t, Synth.Midi(note), drums ? 0.32f : 0.4f, beats * beat + 1.2f, 0.9f, noise, seed++);
                }
                t += beats * beat;
            }
            foreach (int note in chords[bar])
            {
                Synth.Pad(b, barStart, barLength * 0.95f, Synth.Midi(note), drums ? 0.05f : 0.06f, 0.6f, 1.0f);
            }
            Synth.Pluck(b, barStart, Synth.Midi(roots[bar]), 0.5f, beat * 2.2f, 0.6f, noise, seed++);
            // The fifth above the root, seven semitones up, on the third beat and softer than the
            // root on the first.
            Synth.Pluck(b, barStart + beat * 2f, Synth.Midi(roots[bar] + 7), 0.35f, beat * 2.2f, 0.6f, noise, seed++);
            if (drums)
            {
                Synth.Drum(b, barStart, 110f, 52f, 0.4f, 0.18f);
                Synth.Drum(b, barStart + beat * 2f, 100f, 50f, 0.25f, 0.15f);
                for (int k = 0; k < 4; k++)
                {
                    // Faint noise between the beats, at 0.5, 1.5, 2.5 and 3.5 beats into the bar.
                    Synth.Burst(b, barStart + (k + 0.5f) * beat, 0.05f, 0.02f, 8000f, noise, seed++);
                }
            }
            else if (bar % 2 == 1)
            {
                // In every second bar, the chord's third note an octave higher, half a beat before
                // the next bar begins.
                Synth.Bell(b, barStart + beat * 3.5f, Synth.Midi(chords[bar][2] + 12), 0.06f, 0.5f, 2.0f, 0.6f);
            }
        }
        // Folding comes first so that the reverb works on the loop itself and its echo can wrap
        // from the end to the start.
        float[] loop = Synth.Reverb(Synth.Fold(b, loopLength), 0.3f, 1.3f, wrap: true);
        // Start the file a quarter beat before the first downbeat, inside the sound still ringing
        // from the last bar, so the loop's join falls between notes rather than on an attack.
        int lead = (int)(beat * 0.25f * Synth.Rate);
        float[] rotated = new float[loopLength];
        for (int i = 0; i < loopLength; i++)
        {
            // Shifts the music later by lead samples: output 0 reads loopLength - lead, and output
            // lead reads the first downbeat at 0. Adding loopLength keeps the index from going
            // negative.
            rotated[i] = loop[(i + loopLength - lead) % loopLength];
        }
        // A fade at the end would be heard as a dip on each repeat, so it is turned off here.
        return Synth.Finish(rotated, 0.6f, fadeOut: false);
    }
}
