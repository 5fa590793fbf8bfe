/*
 * Renders short character sounds by layering pitched voice lines and filtered noise bursts at
 * fixed offsets, in seconds, in a new buffer. The exclamations build their voices through Say,
 * which goes through SoundKit.Syllable, while Animal picks a recipe by tag and mostly sets up each
 * VocalLine itself; the whale uses plain tones and an echo instead. SoundSet calls these methods
 * with a noise source seeded from the tag name, so a clip comes out the same on each render. It
 * then high-passes, trims and normalizes the result, so the gains here only set the balance within
 * one clip, not its final loudness.
 */
using Tumblewick.Audio.Synth;
using static Tumblewick.Audio.Sounds.SoundKit;

namespace Tumblewick.Audio.Sounds;

/// <summary>
/// Cartoon voices: the mascot's exclamations and one call per animal, all from the formant voice
/// (a buzz through three moving vowel resonances) with noise for breath, snaps and sniffs.
/// </summary>
internal static class VoiceSounds
{
    /// <summary>
    /// Halfway between A and U, a neutral vowel for Huh. Huh uses it at both ends of its vowel
    /// list, so the mouth shape stays still and only the pitch moves.
    /// </summary>
    private static readonly Vowel Schwa = Vowel.A.Lerp(Vowel.U, 0.5);

    /// <summary>
    /// Puts the mascot's defaults on Syllable: formant scale 1.25 instead of 1.2, and the 0.03 s
    /// attack left as it is. Syllable places its loudness points at 0.03 s, 70% of len and len, so
    /// len must stay above about 0.043 s for them to remain in order. No caller passes a seed, so
    /// these voices all use seed 1 and the rng of the exclamations only varies their separate noise
    /// bursts.
    /// </summary>
    private static VocalLine Say(double len, Curve pitch, (double, Vowel)[] vowels, double breath = 0.05, double scale = 1.25, uint seed = 1) =>
        Syllable(len, pitch, vowels, scale, breath, seed: seed);

    // --- the mascot's exclamations --------------------------------------------------------------

    public static SynthBuffer Yee(SynthNoise rng)
    {
        // The buffer is longer than the sound: the voice starts at 0.02 s and lasts 0.42 s, so it
        // ends at 0.44 s of 0.6 s. The other exclamations leave similar room, so check the buffer
        // length when moving or stretching a syllable.
        var b = Buf(0.6);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.04, Env = Adsr.Pluck(0.04), Filter = FilterType.HighPass, Cutoff = 3000, Gain = 0.1, Seed = rng.NextUInt() }, 0);
        // Pitch and vowel times count from the start of the syllable, not of the buffer. Their
        // last points should move along with the length, since Say stretches only the loudness
        // curve.
        Say(0.42, new Curve((0, 400), (0.25, 650), (0.42, 620)), [(0, Vowel.I), (0.1, Vowel.E), (0.3, Vowel.I)]).Render(b, 0.02);
        return b;
    }

    public static SynthBuffer Yahoo(SynthNoise rng)
    {
        var b = Buf(0.9);
        Say(0.2, new Curve((0, 420), (0.2, 500)), [(0, Vowel.I), (0.08, Vowel.A)]).Render(b, 0);
        // The vowel stays on U, so the pitch arc of 600, 760 and 520 Hz carries the expression.
        // Breath is 0.4 instead of the default 0.05 to give the "h" colour.
        var hoo = Say(0.5, new Curve((0, 600), (0.15, 760), (0.5, 520)), [(0, Vowel.U), (0.5, Vowel.U)], breath: 0.4);
        hoo.Render(b, 0.22);
        // This puff bridges the two syllables: the first ends at 0.2 s, the second starts at 0.22
        // s, and the noise runs from 0.2 to 0.26 s. With zero sustain, and attack plus decay equal
        // to the hold, it has faded out by itself when the hold ends.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.06, Env = new Adsr(0.01, 0.05, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 1200, Q = 1, Gain = 0.25, Seed = rng.NextUInt() }, 0.2);
        return b;
    }

    public static SynthBuffer Jipee(SynthNoise rng)
    {
        var b = Buf(0.7);
        Say(0.12, new Curve((0, 450), (0.12, 480)), [(0, Vowel.I), (0.12, Vowel.I)]).Render(b, 0);
        // The "p" needs the silence around it. The first syllable stops at 0.12 s, the pop lasts
        // from 0.14 to 0.155 s, and the next vowel starts at 0.16 s; closing these gaps would blur
        // the consonant into the vowels.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.015, Env = Adsr.Pluck(0.015), Filter = FilterType.BandPass, Cutoff = 1500, Q = 2, Gain = 0.3, Seed = rng.NextUInt() }, 0.14);
        Say(0.38, new Curve((0, 550), (0.2, 760), (0.38, 700)), [(0, Vowel.I), (0.2, Vowel.E), (0.38, Vowel.I)]).Render(b, 0.16);
        return b;
    }

    public static SynthBuffer NoNo(SynthNoise rng)
    {
        var b = Buf(0.8);
        // Each "no" opens on the closed M shape and reaches O after 0.05 s, which makes the
        // consonant without any noise burst.
        Say(0.25, new Curve((0, 380), (0.25, 300)), [(0, Vowel.M), (0.05, Vowel.O), (0.25, Vowel.U)]).Render(b, 0);
        // Starts 0.05 s after the first one ends, and is lower and longer (340 to 240 Hz over 0.3
        // s, against 380 to 300 Hz over 0.25 s), so the pair falls like a refusal.
        Say(0.3, new Curve((0, 340), (0.3, 240)), [(0, Vowel.M), (0.05, Vowel.O), (0.3, Vowel.U)]).Render(b, 0.3);
        return b;
    }

    public static SynthBuffer Huh(SynthNoise rng)
    {
        var b = Buf(0.6);
        // The pitch climbs from 260 to 440 Hz, mostly after 0.15 s, which makes it sound like a
        // question. The with expression overrides the breath of 0.05 that Say filled in and keeps
        // the rest of the line.
        var line = Say(0.4, new Curve((0, 260), (0.15, 280), (0.4, 440)), [(0, Schwa), (0.4, Schwa)]) with { Breath = 0.35 };
        line.Render(b, 0.02);
        // Starts 0.02 s before the voice, so the breath is heard first as an "h" and then fades
        // under the vowel.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.06, Env = new Adsr(0.02, 0.04, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 1000, Q = 1, Gain = 0.3, Seed = rng.NextUInt() }, 0);
        return b;
    }

    public static SynthBuffer Ohjeah(SynthNoise rng)
    {
        var b = Buf(0.9);
        Say(0.25, new Curve((0, 320), (0.25, 280)), [(0, Vowel.O), (0.25, Vowel.U)]).Render(b, 0);
        Say(0.5, new Curve((0, 380), (0.2, 500), (0.5, 360)), [(0, Vowel.I), (0.1, Vowel.E), (0.3, Vowel.A), (0.5, Vowel.A)]).Render(b, 0.27);
        return b;
    }

    public static SynthBuffer Cool(SynthNoise rng)
    {
        var b = Buf(0.7);
        // The hard "c": a 0.02 s click that is over before the voice enters at 0.03 s. The closing
        // "l" is only suggested, by the vowel moving from U to M in the last 0.08 s.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.02, Env = Adsr.Pluck(0.02), Filter = FilterType.BandPass, Cutoff = 2000, Q = 2, Gain = 0.5, Seed = rng.NextUInt() }, 0);
        Say(0.48, new Curve((0, 300), (0.2, 330), (0.48, 250)), [(0, Vowel.U), (0.2, Vowel.O), (0.4, Vowel.U), (0.48, Vowel.M)]).Render(b, 0.03);
        return b;
    }

    public static SynthBuffer Huhuu(SynthNoise rng)
    {
        var b = Buf(0.8);
        // Both syllables get their "h" from a high breath amount instead of a separate burst. This
        // one ends at 0.13 s, and the 0.03 s pause before the next keeps them apart.
        Say(0.13, new Curve((0, 420), (0.13, 440)), [(0, Vowel.U), (0.13, Vowel.U)], breath: 0.4).Render(b, 0);
        Say(0.45, new Curve((0, 520), (0.15, 720), (0.45, 600)), [(0, Vowel.U), (0.45, Vowel.O)], breath: 0.3).Render(b, 0.16);
        return b;
    }

    // --- the animals ----------------------------------------------------------------------------

    public static SynthBuffer Animal(AudioTag.AudioTagEffect tag, SynthNoise rng)
    {
        // Sized for the longest call, the whale, whose tones last 1.3 s including release and need
        // room for the echo. The other calls are silent by 0.95 s.
        var b = Buf(1.6);
        switch (tag)
        {
            // In the calls below the last loudness point is 0 and marks where the voice falls
            // silent, here 0.6 s. Keep the pitch and vowel points in step with it when changing a
            // length. Seeds are drawn from rng in order, so adding a draw changes the noise of the
            // later layers of the same call, but not of other tags, which have their own rng.
            case AudioTag.AudioTagEffect.Animal_Cat:
                new VocalLine
                {
                    Pitch = new Curve((0, 500), (0.2, 760), (0.55, 450)),
                    Loudness = new Curve((0, 0), (0.06, 0.7), (0.3, 1), (0.6, 0)),
                    Vowels = [(0, Vowel.M), (0.08, Vowel.I), (0.2, Vowel.E), (0.35, Vowel.A), (0.55, Vowel.U)],
                    FormantScale = 1.3, VibratoDepth = 0.15, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Chicken:
                double[] clucks = [0, 0.15, 0.32];
                for (var i = 0; i < clucks.Length; i++)
                {
                    // The last cluck is longer and rises before it falls. The loudness and vowel
                    // points scale with len (the vowel change is at 0.07 s for 0.1 and 0.154 s for
                    // 0.22), but the pitch curves hold their end times as literals, so change both
                    // together.
                    var last = i == clucks.Length - 1;
                    var len = last ? 0.22 : 0.1;
                    new VocalLine
                    {
                        Pitch = last ? new Curve((0, 760), (0.05, 820), (0.22, 600)) : new Curve((0, 620), (0.1, 520)),
                        Loudness = new Curve((0, 0), (0.01, 1), (len * 0.6, 0.8), (len, 0)),
                        Vowels = [(0, Vowel.A), (len * 0.7, Vowel.U)],
                        Source = Waveform.Square, Duty = 0.2, FormantScale = 1.35, Breath = 0.12, Seed = rng.NextUInt(),
                    }.Render(b, clucks[i]);
                }
                break;
            case AudioTag.AudioTagEffect.Animal_Croko:
                for (var i = 0; i < 2; i++)
                {
                    // Each jaw snap is two layers at the same offset: a bright 0.03 s click, and
                    // below it a thump falling from 140 to 60 Hz. The snaps come at 0 and 0.18 s,
                    // and the growl waits until 0.38 s so that they stand alone.
                    b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.03, Env = Adsr.Pluck(0.03), Filter = FilterType.BandPass, Cutoff = 1200, Q = 2, Gain = 1, Seed = rng.NextUInt() }, i * 0.18);
                    b.Play(new Tone { Freq = 140, FreqEnd = 60, Hold = 0.08, Env = Adsr.Pluck(0.08), Gain = 0.8 }, i * 0.18);
                }
                new VocalLine
                {
                    Pitch = new Curve((0, 110), (0.2, 125), (0.45, 95)),
                    Loudness = new Curve((0, 0), (0.05, 1), (0.35, 0.8), (0.45, 0)),
                    Vowels = [(0, Vowel.A), (0.45, Vowel.O)],
                    GrowlRate = 35, GrowlDepth = 0.6, Breath = 0.3, FormantScale = 0.9, Seed = rng.NextUInt(),
                }.Render(b, 0.38);
                break;
            case AudioTag.AudioTagEffect.Animal_Fox:
                // Two barks of 0.13 s, 0.2 s apart, leave 0.07 s of silence between them. The
                // curves are the same and only the seed differs. The other repeated calls work
                // alike: the step must stay longer than the call or the repeats overlap.
                for (var i = 0; i < 2; i++)
                    new VocalLine
                    {
                        Pitch = new Curve((0, 700), (0.05, 1100), (0.13, 800)),
                        Loudness = new Curve((0, 0), (0.015, 1), (0.09, 0.7), (0.13, 0)),
                        Vowels = [(0, Vowel.I), (0.06, Vowel.A), (0.13, Vowel.U)],
                        FormantScale = 1.35, Seed = rng.NextUInt(),
                    }.Render(b, i * 0.2);
                break;
            case AudioTag.AudioTagEffect.Animal_IceBear:
                for (var i = 0; i < 2; i++)
                    new VocalLine
                    {
                        Pitch = new Curve((0, 155), (0.2, 130)),
                        Loudness = new Curve((0, 0), (0.04, 1), (0.15, 0.8), (0.22, 0)),
                        Vowels = [(0, Vowel.O), (0.22, Vowel.U)],
                        FormantScale = 0.85, Breath = 0.2, Seed = rng.NextUInt(),
                    }.Render(b, i * 0.28);
                break;
            case AudioTag.AudioTagEffect.Animal_Lion:
                new VocalLine
                {
                    Pitch = new Curve((0, 160), (0.3, 235), (0.9, 140)),
                    Loudness = new Curve((0, 0), (0.12, 1), (0.6, 0.8), (0.95, 0)),
                    Vowels = [(0, Vowel.U), (0.2, Vowel.A), (0.7, Vowel.O)],
                    GrowlRate = 30, GrowlDepth = 0.5, Breath = 0.35, FormantScale = 0.85, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Elephant:
                new VocalLine
                {
                    Pitch = new Curve((0, 300), (0.15, 520), (0.7, 560), (0.9, 470)),
                    Loudness = new Curve((0, 0), (0.08, 1), (0.7, 0.9), (0.9, 0)),
                    Vowels = [(0, Vowel.E), (0.3, Vowel.A)],
                    VibratoRate = 7, VibratoDepth = 0.5, FormantScale = 1.2, Breath = 0.15, Seed = rng.NextUInt(),
                }.Render(b, 0);
                // Adds a trumpet edge on a fixed 520 Hz from 0.05 to about 0.75 s, while the voice
                // slides up to 520 Hz at 0.15 s and on to 560 Hz at 0.7 s. Retune it if the pitch
                // curve above changes.
                Instruments.Brass(b, 0.05, 520, 0.7, 0.25, rng.NextUInt());
                break;
            case AudioTag.AudioTagEffect.Animal_Panda:
                new VocalLine
                {
                    Pitch = new Curve((0, 260), (0.25, 330), (0.6, 240)),
                    Loudness = new Curve((0, 0), (0.08, 0.8), (0.3, 1), (0.6, 0)),
                    Vowels = [(0, Vowel.M), (0.15, Vowel.A), (0.6, Vowel.U)],
                    FormantScale = 1.1, Breath = 0.1, VibratoDepth = 0.1, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Bear:
                new VocalLine
                {
                    Pitch = new Curve((0, 120), (0.3, 150), (0.8, 110)),
                    Loudness = new Curve((0, 0), (0.1, 1), (0.6, 0.8), (0.8, 0)),
                    Vowels = [(0, Vowel.U), (0.25, Vowel.O), (0.5, Vowel.A), (0.8, Vowel.U)],
                    GrowlRate = 22, GrowlDepth = 0.35, FormantScale = 0.8, Breath = 0.2, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Pig:
                // Vowel.N at both ends closes each oink around the O in the middle, and the narrow
                // square source with a fast growl makes it nasal and rough.
                for (var i = 0; i < 2; i++)
                    new VocalLine
                    {
                        Pitch = new Curve((0, 350), (0.06, 420), (0.18, 300)),
                        Loudness = new Curve((0, 0), (0.02, 1), (0.12, 0.8), (0.18, 0)),
                        Vowels = [(0, Vowel.N), (0.07, Vowel.O), (0.18, Vowel.N)],
                        Source = Waveform.Square, Duty = 0.15, GrowlRate = 45, GrowlDepth = 0.4, Breath = 0.2, Seed = rng.NextUInt(),
                    }.Render(b, i * 0.26);
                break;
            case AudioTag.AudioTagEffect.Animal_Pingu:
                for (var i = 0; i < 3; i++)
                    new VocalLine
                    {
                        Pitch = new Curve((0, 900), (0.08, 700)),
                        Loudness = new Curve((0, 0), (0.01, 1), (0.06, 0.7), (0.08, 0)),
                        Vowels = [(0, Vowel.E), (0.08, Vowel.A)],
                        FormantScale = 1.5, Seed = rng.NextUInt(),
                    }.Render(b, i * 0.12);
                break;
            case AudioTag.AudioTagEffect.Animal_Walrus:
                for (var i = 0; i < 2; i++)
                    new VocalLine
                    {
                        Pitch = new Curve((0, 180), (0.2, 140)),
                        Loudness = new Curve((0, 0), (0.03, 1), (0.15, 0.8), (0.22, 0)),
                        Vowels = [(0, Vowel.O), (0.22, Vowel.U)],
                        GrowlRate = 30, GrowlDepth = 0.5, Breath = 0.25, FormantScale = 0.9, Seed = rng.NextUInt(),
                    }.Render(b, i * 0.3);
                break;
            case AudioTag.AudioTagEffect.Animal_Rabbit:
                // Three sniffs at 0, 0.07 and 0.14 s, the last over by about 0.165 s, come before
                // the squeak at 0.25 s.
                for (var i = 0; i < 3; i++)
                    b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.025, Env = new Adsr(0.008, 0.017, 0, 0.01), Filter = FilterType.HighPass, Cutoff = 2500, Gain = 0.5, Seed = rng.NextUInt() }, i * 0.07);
                new VocalLine
                {
                    Pitch = new Curve((0, 1200), (0.07, 1500), (0.16, 1300)),
                    Loudness = new Curve((0, 0), (0.02, 1), (0.12, 0.7), (0.16, 0)),
                    Vowels = [(0, Vowel.I), (0.16, Vowel.I)],
                    FormantScale = 1.6, Seed = rng.NextUInt(),
                }.Render(b, 0.25);
                break;
            case AudioTag.AudioTagEffect.Animal_Lamb:
                // The growl rate of 7 is far below the 22 to 45 of the growling animals, so it is
                // heard as a bleating wobble and not as roughness. The vibrato runs at the same
                // rate.
                new VocalLine
                {
                    Pitch = new Curve((0, 380), (0.15, 420), (0.7, 360)),
                    Loudness = new Curve((0, 0), (0.05, 1), (0.55, 0.8), (0.75, 0)),
                    Vowels = [(0, Vowel.M), (0.06, Vowel.E), (0.25, Vowel.A), (0.7, Vowel.A)],
                    GrowlRate = 7, GrowlDepth = 0.55, FormantScale = 1.15, VibratoRate = 7, VibratoDepth = 0.3, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Turtle:
                // One line sounds like two syllables: the loudness dips to 0.6 at 0.5 s and rises
                // again to 0.9 at 0.6 s, while the vowel closes to M at 0.55 s and reopens to U.
                new VocalLine
                {
                    Pitch = new Curve((0, 180), (0.4, 190), (0.9, 150)),
                    Loudness = new Curve((0, 0), (0.2, 0.8), (0.5, 0.6), (0.6, 0.9), (0.95, 0)),
                    Vowels = [(0, Vowel.M), (0.3, Vowel.U), (0.55, Vowel.M), (0.7, Vowel.U), (0.95, Vowel.M)],
                    FormantScale = 1.0, Breath = 0.15, VibratoRate = 3, VibratoDepth = 0.2, Seed = rng.NextUInt(),
                }.Render(b, 0);
                break;
            case AudioTag.AudioTagEffect.Animal_Whale:
                b.Play(new Tone { PitchCurve = new Curve((0, 200), (0.5, 420), (1.2, 260)), Hold = 1.0, Env = new Adsr(0.25, 0.2, 0.8, 0.3), VibratoRate = 3, VibratoDepth = 0.3, Gain = 0.7 }, 0);
                // An overtone exactly one octave up: each pitch point is twice the one above (400,
                // 840 and 520 against 200, 420 and 260 Hz). Keep the points and the vibrato equal
                // in both tones, or the octave drifts apart.
                b.Play(new Tone { Wave = Waveform.Triangle, PitchCurve = new Curve((0, 400), (0.5, 840), (1.2, 520)), Hold = 1.0, Env = new Adsr(0.3, 0.2, 0.7, 0.3), VibratoRate = 3, VibratoDepth = 0.3, Gain = 0.2 }, 0);
                // Must follow both tones, because it works on what the buffer already holds.
                b.Echo(0.25, 0.4, 0.6);
                break;
            case AudioTag.AudioTagEffect.Animal_Hedgehog:
                // Four snuffles 0.06 s apart, the last starting at 0.18 s, then a squeak at 0.28
                // s.
                for (var i = 0; i < 4; i++)
                    b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.03, Env = new Adsr(0.01, 0.02, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 1800, Q = 3, Gain = 0.7, Seed = rng.NextUInt() }, i * 0.06);
                new VocalLine
                {
                    Pitch = new Curve((0, 1000), (0.1, 1300), (0.2, 1150)),
                    Loudness = new Curve((0, 0), (0.02, 1), (0.15, 0.6), (0.2, 0)),
                    Vowels = [(0, Vowel.I), (0.2, Vowel.E)],
                    FormantScale = 1.5, Seed = rng.NextUInt(),
                }.Render(b, 0.28);
                break;
            default:
                // SoundSet registers each tag whose name starts with "Animal_" without checking
                // for a case here. A new animal tag therefore throws only when its clip is
                // rendered, not when the set is built.
                throw new ArgumentOutOfRangeException(nameof(tag), tag, "Not an animal.");
        }
        return b;
    }
}
