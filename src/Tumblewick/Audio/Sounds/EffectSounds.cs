/*
 * Synthesizes the effect sounds from code: each method opens a buffer with Buf, layers tones,
 * noise bursts and instruments into it at given start times, and returns it. Nothing is kept
 * between calls; variation comes from the arguments and from rng, whose draws advance in call
 * order, so adding, removing or reordering a draw alters the random values of what follows. Where
 * Echo or SoftClip is used it comes last, because it has to work on the finished mix. Start times,
 * hold lengths and the buffer length depend on one another and should be changed together.
 */
using Tumblewick.Audio.Synth;
using static Tumblewick.Audio.Sounds.SoundKit;

namespace Tumblewick.Audio.Sounds;

/// <summary>The game's effect sounds that are not voices: pops, chimes, clicks, impacts and jingles.</summary>
internal static class EffectSounds
{
    /// <summary>
    /// Builds a rising pop with two bells on top, and v picks how high the whole sound sits.
    /// </summary>
    public static SynthBuffer Combine(int v, SynthNoise rng)
    {
        // Offsets in semitones, wrapped by the modulo. v = 5 gives index 1 and offset 2, so the
        // blip runs from about 314 to 1010 and the bells ring notes 78 and 85. v must not be
        // negative: C# keeps the sign, so -1 would index out of range.
        int[] offsets = [0, 2, 4, 7];
        var off = offsets[v % offsets.Length];
        var b = Buf(0.8);
        // Both ends of the sweep are scaled by the same 2^(off/12), so the glide keeps its shape
        // at every pitch.
        b.Play(Blip(280 * Math.Pow(2, off / 12.0), 900 * Math.Pow(2, off / 12.0), 0.09, gain: 0.8, sweep: 0.05), 0);
        Instruments.Bell(b, 0.03, Hz(76 + off), 0.35, 0.45);
        Instruments.Bell(b, 0.1, Hz(83 + off), 0.5, 0.45);
        Sparkle(b, rng, 0.08, 0.4, 4, 2500, 5000, 0.12);
        // Echo follows the last layer, as anything added after it would stay dry.
        b.Echo(0.07, 0.2, 0.5);
        return b;
    }

    /// <summary>
    /// Two mechanical clicks, 0.07 apart, then three rising notes as the lock gives way.
    /// </summary>
    public static SynthBuffer LockOpen(SynthNoise rng)
    {
        var b = Buf(0.9);
        b.Play(Hiss(0.025, FilterType.BandPass, 2600, q: 4, gain: 1.2, seed: rng.NextUInt()), 0);
        b.Play(Blip(1900, 1700, 0.02, Waveform.Square, 0.25), 0);
        // The second click is lower than the first in both its hiss and its blip, which makes the
        // pair read as two parts moving and not as a repeat.
        b.Play(Hiss(0.03, FilterType.BandPass, 1800, q: 4, gain: 1.2, seed: rng.NextUInt()), 0.07);
        b.Play(Blip(1300, 1200, 0.03, Waveform.Square, 0.25), 0.07);
        // The notes start at 0.13, 0.19 and 0.25, after both clicks. The last one holds until
        // 0.55, which leaves the rest of the 0.9 buffer for the echo.
        int[] notes = [79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
            b.Play(new Tone { Wave = Waveform.Triangle, Freq = Hz(notes[i]), Hold = 0.3, Env = Adsr.Pluck(0.3), Gain = 0.5 }, 0.13 + i * 0.06);
        b.Echo(0.09, 0.25, 0.6);
        return b;
    }

    /// <summary>
    /// A quick four-note run capped by a bell.
    /// </summary>
    public static SynthBuffer Combo(SynthNoise rng)
    {
        var b = Buf(1.0);
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
            b.Play(new Tone { Wave = Waveform.Square, Duty = 0.25, Freq = Hz(notes[i]), Hold = 0.18, Env = Adsr.Pluck(0.18), Filter = FilterType.LowPass, Cutoff = 5000, Gain = 0.45 }, i * 0.06);
        // The bell falls at 0.24, the slot a fifth note would take (4 * 0.06), and note 96 is an
        // octave above the last note. A change to the step or the note count must move it too.
        Instruments.Bell(b, 0.24, Hz(96), 0.5, 0.35);
        Sparkle(b, rng, 0.25, 0.6, 5, 3000, 6000, 0.1);
        b.Echo(0.08, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// Four climbing bells over a swell of high noise.
    /// </summary>
    public static SynthBuffer Present(SynthNoise rng)
    {
        var b = Buf(1.2);
        int[] notes = [88, 91, 96, 100];
        for (var i = 0; i < notes.Length; i++)
            Instruments.Bell(b, i * 0.07, Hz(notes[i]), 0.6, 0.4);
        // Attack 0.2 and decay 0.3 fill the hold of 0.5 and the sustain is 0, so the noise has
        // faded out by itself before the release begins.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.5, Env = new Adsr(0.2, 0.3, 0, 0.01), Filter = FilterType.HighPass, Cutoff = 6000, CutoffEnd = 10000, Gain = 0.2, Seed = rng.NextUInt() }, 0);
        Sparkle(b, rng, 0.2, 0.8, 8, 3000, 7000, 0.1);
        b.Echo(0.11, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// A short swish whose brightness is chosen by v, which must not be negative.
    /// </summary>
    public static SynthBuffer SmallMove(int v, SynthNoise rng)
    {
        // The value is where the filter sweep ends. The faint blip is derived from it, so swish
        // and blip shift together: v = 0 sweeps 700 to 2400 and the blip falls from 1200 to about
        // 1091.
        double[] tops = [2400, 2000, 2900];
        var top = tops[v % tops.Length];
        var b = Buf(0.2);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.1, Env = new Adsr(0.02, 0.08, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 700, CutoffEnd = top, Q = 2.5, Gain = 1, Seed = rng.NextUInt() }, 0);
        b.Play(Blip(top / 2, top / 2.2, 0.02, gain: 0.15), 0.015);
        return b;
    }

    /// <summary>
    /// A falling thud with a small knock, in four sizes chosen by v, which must not be negative.
    /// </summary>
    public static SynthBuffer DropItem(int v, SynthNoise rng)
    {
        // One factor scales both the thud and the knock, so a variant sounds like a lighter or
        // heavier object. v = 3 gives 0.8: the thud drops from 168 to 56 and the knock sits at
        // 496. The hiss is not scaled.
        double[] k = [1, 0.9, 1.12, 0.8];
        var f = k[v % k.Length];
        var b = Buf(0.35);
        b.Play(Blip(210 * f, 70 * f, 0.17, gain: 1, sweep: 0.08), 0);
        b.Play(Hiss(0.012, FilterType.LowPass, 1400, gain: 0.5, seed: rng.NextUInt()), 0);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = 620 * f, Hold = 0.04, Env = Adsr.Pluck(0.04), Gain = 0.3 }, 0.002);
        return b;
    }

    /// <summary>
    /// A rumble that rises and ends in a thump.
    /// </summary>
    public static SynthBuffer NewRow(SynthNoise rng)
    {
        var b = Buf(0.8);
        // The saw climbs one octave, 55 to 110, while its filter opens. Its seed is a constant, so
        // it takes nothing from rng.
        b.Play(new Tone { Wave = Waveform.Saw, Freq = 55, FreqEnd = 110, Hold = 0.45, Env = new Adsr(0.05, 0.1, 0.8, 0.15), Filter = FilterType.LowPass, Cutoff = 300, CutoffEnd = 1400, Q = 1.5, Gain = 0.8, Seed = 2 }, 0);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.45, Env = new Adsr(0.05, 0.1, 0.8, 0.1), Filter = FilterType.LowPass, Cutoff = 350, TremoloRate = 18, TremoloDepth = 0.6, Gain = 0.9, Seed = rng.NextUInt() }, 0);
        // The kick lands at 0.5, just after the 0.45 hold, so it covers the release of the two
        // rumbling layers.
        Instruments.Kick(b, 0.5, 0.8);
        return b;
    }

    /// <summary>
    /// A bell with a quieter one seven semitones up, struck 0.025 later so the two blend into one
    /// ring.
    /// </summary>
    public static SynthBuffer TargetFlyEnd(SynthNoise rng)
    {
        var b = Buf(0.8);
        Instruments.Bell(b, 0, Hz(93), 0.6, 0.7);
        Instruments.Bell(b, 0.025, Hz(100), 0.4, 0.3);
        Sparkle(b, rng, 0.05, 0.3, 3, 4000, 7000, 0.1);
        return b;
    }

    /// <summary>
    /// A four-note brass call answered by a full chord.
    /// </summary>
    public static SynthBuffer VictoryScreen(SynthNoise rng)
    {
        var b = Buf(2.5);
        (int Note, double At, double Len)[] line = [(67, 0, 0.13), (72, 0.15, 0.13), (76, 0.3, 0.13), (79, 0.45, 0.5)];
        // The last call note ends at 0.95, which leaves a short breath before the chord at 1.05.
        foreach (var (note, at, len) in line)
            Instruments.Brass(b, at, Hz(note), len, 0.5, rng.NextUInt());
        foreach (var note in new[] { 60, 64, 67, 72 })
            Instruments.Brass(b, 1.05, Hz(note), 0.9, 0.35, rng.NextUInt());
        // The second timpani stroke and the crash share the chord's start of 1.05; move one and
        // all must move.
        Instruments.Timpani(b, 0, Hz(43), 0.6);
        Instruments.Timpani(b, 1.05, Hz(36), 0.8);
        Instruments.Crash(b, 1.05, 0.25, rng.NextUInt());
        Sparkle(b, rng, 1.1, 2.0, 10, 2500, 6000, 0.08);
        b.Echo(0.12, 0.25, 0.4);
        return b;
    }

    /// <summary>
    /// A marimba and a bell an octave apart strike together, then a higher bell answers at 0.12.
    /// </summary>
    public static SynthBuffer TargetComplete(SynthNoise rng)
    {
        var b = Buf(1.0);
        Instruments.Marimba(b, 0, Hz(72), 0.4, 0.6);
        Instruments.Bell(b, 0, Hz(84), 0.5, 0.5);
        Instruments.Bell(b, 0.12, Hz(91), 0.7, 0.5);
        Sparkle(b, rng, 0.15, 0.6, 6, 3000, 6500, 0.1);
        b.Echo(0.1, 0.25, 0.5);
        return b;
    }

    /// <summary>
    /// Each note is one semitone below the one before, and the last ends its release at 1.2 + 0.95
    /// + 0.15 = 2.3, inside the buffer.
    /// </summary>
    public static SynthBuffer Failure(SynthNoise rng)
    {
        // The sad trombone: four falling "wah"s, the last one long and wobbling.
        var b = Buf(2.6);
        (int Note, double At, double Len)[] wahs = [(55, 0, 0.32), (54, 0.4, 0.32), (53, 0.8, 0.32), (52, 1.2, 0.95)];
        foreach (var (note, at, len) in wahs)
        {
            // The long note is recognised by its length alone: 0.32 is short, 0.95 is last.
            // Stretching a short note past 0.5 would give it the darkening filter and the vibrato
            // as well.
            var last = len > 0.5;
            b.Play(new Tone
            {
                Wave = Waveform.Saw, Freq = Hz(note), Hold = len, Env = new Adsr(0.04, 0.1, 0.8, 0.15), Detune = 6,
                // The short ones open up ("wah"); the long last one darkens as it dies away.
                Filter = FilterType.LowPass, Cutoff = last ? 1500 : 350, CutoffEnd = last ? 300 : 1600, Q = 3, VibratoRate = last ? 5 : 0, VibratoDepth = last ? 0.35 : 0,
                VibratoDelay = 0.3, Gain = 0.7, Seed = rng.NextUInt(),
            }, at);
        }
        return b;
    }

    /// <summary>
    /// A falling blip with a tiny burst of high noise at its start for the click.
    /// </summary>
    public static SynthBuffer Button(SynthNoise rng)
    {
        var b = Buf(0.1);
        b.Play(Blip(1400, 700, 0.045, gain: 0.8, sweep: 0.03), 0);
        b.Play(Hiss(0.006, FilterType.HighPass, 3000, gain: 0.5, seed: rng.NextUInt()), 0);
        return b;
    }

    /// <summary>
    /// Two layers each rise an octave in the same 0.06, 500 to 1000 and 1000 to 2000, so they stay
    /// an octave apart throughout and are heard as one sound.
    /// </summary>
    public static SynthBuffer ItemSelect(SynthNoise rng)
    {
        var b = Buf(0.2);
        b.Play(new Tone { Wave = Waveform.Square, Duty = 0.3, Freq = 500, FreqEnd = 1000, SweepTime = 0.06, Hold = 0.1, Env = Adsr.Pluck(0.1), Filter = FilterType.LowPass, Cutoff = 4000, Gain = 0.5 }, 0);
        b.Play(Blip(1000, 2000, 0.08, gain: 0.3, sweep: 0.06), 0);
        b.Play(Hiss(0.005, FilterType.HighPass, 4000, gain: 0.2, seed: rng.NextUInt()), 0);
        return b;
    }

    /// <summary>
    /// A swing through the air, then the blow.
    /// </summary>
    public static SynthBuffer ItemHammer(SynthNoise rng)
    {
        var b = Buf(0.7);
        // The swing's attack and decay total 0.12, the moment at which the noise, the thump and
        // the bell all start. Lengthen the swing and those three starts must follow.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.12, Env = new Adsr(0.08, 0.04, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 500, CutoffEnd = 1500, Q = 1.5, Gain = 0.4, Seed = rng.NextUInt() }, 0);
        b.Play(Hiss(0.12, FilterType.LowPass, 2200, gain: 1, seed: rng.NextUInt()), 0.12);
        b.Play(Blip(130, 50, 0.28, gain: 1, sweep: 0.1), 0.12);
        // The bell's pitch is given directly as a frequency here, not as a note through Hz, for a
        // metallic ring tied to no key.
        Instruments.Bell(b, 0.12, 1400, 0.35, 0.22);
        return b;
    }

    /// <summary>
    /// A long darkening roar over a falling boom, with nine random crackles.
    /// </summary>
    public static SynthBuffer ItemExplotion(SynthNoise rng)
    {
        var b = Buf(1.6);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 1.3, Env = Adsr.Pluck(1.3, 0.003), Filter = FilterType.LowPass, Cutoff = 3500, CutoffEnd = 180, Q = 0.9, Gain = 1.2, Seed = rng.NextUInt() }, 0);
        b.Play(Blip(95, 30, 0.7, gain: 1.1, sweep: 0.5), 0);
        for (var i = 0; i < 9; i++)
        {
            // The start is drawn before the tone's frequency and seed. With Next01 between 0 and 1
            // the crackles fall from 0.05 to 0.65, within the roar.
            var at = 0.05 + rng.Next01() * 0.6;
            b.Play(new Tone { Wave = Waveform.Noise, Freq = 600 + 1200 * rng.Next01(), Hold = 0.03, Env = Adsr.Pluck(0.03), Filter = FilterType.HighPass, Cutoff = 1500, Gain = 0.25, Seed = rng.NextUInt() }, at);
        }
        // The roar and the boom have gains of 1.2 and 1.1 and overlap from the start, so the sum
        // is squeezed once everything is in.
        b.SoftClip(2);
        return b;
    }

    /// <summary>
    /// Two tones glide up two octaves while a ladder of small bells climbs over them.
    /// </summary>
    public static SynthBuffer ItemUpgrade(SynthNoise rng)
    {
        var b = Buf(1.1);
        b.Play(new Tone { Freq = 400, FreqEnd = 1600, SweepTime = 0.5, Hold = 0.55, Env = new Adsr(0.02, 0.1, 0.7, 0.2), VibratoRate = 8, VibratoDepth = 0.3, Gain = 0.5 }, 0);
        // This layer starts and ends at twice the frequency of the first with the same sweep time,
        // so it stays an octave above it apart from the first one's vibrato.
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = 800, FreqEnd = 3200, SweepTime = 0.5, Hold = 0.55, Env = new Adsr(0.02, 0.1, 0.6, 0.2), Gain = 0.25 }, 0);
        // Each bell is two semitones above the last plus a random part of one semitone, so the
        // line keeps climbing: i = 0 lies between 84 and 85, i = 1 between 86 and 87.
        for (var i = 0; i < 8; i++)
            Instruments.Bell(b, 0.05 + i * 0.07, Hz(84 + i * 2 + rng.Next01()), 0.2, 0.15);
        b.Echo(0.09, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// A marimba run that opens into a held bell chord.
    /// </summary>
    public static SynthBuffer CharacterUnlocked(SynthNoise rng)
    {
        var b = Buf(2.0);
        int[] arp = [72, 76, 79, 84, 88];
        // The run's last note starts at 0.36; the chord, the low triangle note and the sparkle all
        // enter at 0.5.
        for (var i = 0; i < arp.Length; i++)
            Instruments.Marimba(b, i * 0.09, Hz(arp[i]), 0.35, 0.55);
        foreach (var note in new[] { 84, 88, 91 })
            Instruments.Bell(b, 0.5, Hz(note), 1.1, 0.35);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = Hz(60), Hold = 0.8, Env = new Adsr(0.05, 0.2, 0.6, 0.4), Gain = 0.35 }, 0.5);
        Sparkle(b, rng, 0.5, 1.5, 12, 3000, 7000, 0.09);
        b.Echo(0.13, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// A rushing noise and a rising saw for the flight, then a separate chirp at 0.7.
    /// </summary>
    public static SynthBuffer Missile(SynthNoise rng)
    {
        var b = Buf(1.0);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.6, Env = new Adsr(0.08, 0.3, 0.4, 0.2), Filter = FilterType.BandPass, Cutoff = 400, CutoffEnd = 3500, Q = 2, Gain = 1.2, Seed = rng.NextUInt() }, 0);
        // The saw's seed is a constant, so only the noise layer draws from rng.
        b.Play(new Tone { Wave = Waveform.Saw, Freq = 180, FreqEnd = 900, SweepTime = 0.5, Hold = 0.5, Env = new Adsr(0.05, 0.2, 0.5, 0.15), Filter = FilterType.LowPass, Cutoff = 1200, Gain = 0.3, Seed = 3 }, 0);
        b.Play(Blip(300, 800, 0.08, gain: 0.5, sweep: 0.05), 0.7);
        return b;
    }

    /// <summary>
    /// Four beeps alternating between 880 and 660. Hold and release take 0.13 of each 0.14 step, so
    /// a short gap keeps the beeps apart.
    /// </summary>
    public static SynthBuffer Warning(SynthNoise rng)
    {
        var b = Buf(0.7);
        for (var i = 0; i < 4; i++)
            b.Play(new Tone { Wave = Waveform.Square, Freq = i % 2 == 0 ? 880 : 660, Hold = 0.11, Env = new Adsr(0.005, 0.02, 0.8, 0.02), Filter = FilterType.LowPass, Cutoff = 3000, Gain = 0.45 }, i * 0.14);
        return b;
    }

    /// <summary>Star 1, 2 and 3: a bell each a step higher, the third with a full chord.</summary>
    public static SynthBuffer Star(int star, SynthNoise rng)
    {
        // Indexed by star - 1, so star must be 1, 2 or 3; anything else throws.
        int[] roots = [88, 91, 96];
        var b = Buf(1.3);
        // The whoosh peaks after its attack of 0.12, exactly when the bell strikes.
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.15, Env = new Adsr(0.12, 0.03, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 1000, CutoffEnd = 5000, Q = 1.5, Gain = 0.3, Seed = rng.NextUInt() }, 0);
        Instruments.Bell(b, 0.12, Hz(roots[star - 1]), 0.8, 0.6);
        // The third star's own bell is note 96; notes 88 and 91, the roots of the first two stars,
        // join it slightly later to spread the chord.
        if (star == 3)
        {
            Instruments.Bell(b, 0.16, Hz(88), 0.8, 0.3);
            Instruments.Bell(b, 0.2, Hz(91), 0.8, 0.3);
        }
        // The sparkle grows with the star: 6, 8, then 10.
        Sparkle(b, rng, 0.15, 0.7, 4 + star * 2, 3000, 7000, 0.1);
        b.Echo(0.1, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// Two quick notes, the second five semitones higher and held longer. It starts at 0.07, where
    /// the first one's hold ends, and a faint tone an octave above it adds shine.
    /// </summary>
    public static SynthBuffer Coin(SynthNoise rng)
    {
        var b = Buf(0.5);
        b.Play(new Tone { Wave = Waveform.Square, Freq = Hz(83), Hold = 0.07, Env = new Adsr(0.001, 0.01, 0.9, 0.005), Filter = FilterType.LowPass, Cutoff = 6000, Gain = 0.4 }, 0);
        b.Play(new Tone { Wave = Waveform.Square, Freq = Hz(88), Hold = 0.35, Env = Adsr.Pluck(0.35), Filter = FilterType.LowPass, Cutoff = 6000, Gain = 0.4 }, 0.07);
        b.Play(new Tone { Freq = Hz(100), Hold = 0.3, Env = Adsr.Pluck(0.3), Gain = 0.15 }, 0.07);
        return b;
    }

    /// <summary>
    /// Six paper-like rustles of random length, then a pop with a bell.
    /// </summary>
    public static SynthBuffer OpenPackage(SynthNoise rng)
    {
        var b = Buf(0.9);
        // Running start time of the next rustle, and after the loop the start of the pop, so the
        // ending always follows the last rustle however long they turn out.
        var t = 0.0;
        for (var i = 0; i < 6; i++)
        {
            var len = 0.02 + 0.03 * rng.Next01();
            b.Play(Hiss(len, FilterType.HighPass, 2500 + 2500 * rng.Next01(), gain: 0.5 + 0.4 * rng.Next01(), seed: rng.NextUInt()), t);
            // With Next01 between 0 and 1, a rustle lasts 0.02 to 0.05 and its gap 0.01 to 0.04,
            // which puts the pop between 0.18 and 0.54.
            t += len + 0.01 + 0.03 * rng.Next01();
        }
        b.Play(Blip(250, 700, 0.1, gain: 0.9, sweep: 0.06), t);
        Instruments.Bell(b, t + 0.03, Hz(96), 0.4, 0.3);
        Sparkle(b, rng, t + 0.05, t + 0.4, 4, 3500, 7000, 0.1);
        return b;
    }

    /// <summary>Map taps: a wood block, the second lower and a little longer.</summary>
    public static SynthBuffer MapClick(bool second, SynthNoise rng)
    {
        var b = Buf(0.15);
        // The hiss is centred on 1.7 times this pitch, so the click follows the block: 1530 for
        // the first tap, 1105 for the second.
        var f = second ? 650 : 900;
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = f, Hold = second ? 0.07 : 0.05, Env = Adsr.Pluck(second ? 0.07 : 0.05, 0.0005), Gain = 0.9 }, 0);
        b.Play(Hiss(0.006, FilterType.BandPass, f * 1.7, q: 5, gain: 0.8, seed: rng.NextUInt()), 0);
        return b;
    }

    /// <summary>
    /// A rising blip with a very short square click at its start to sharpen the onset.
    /// </summary>
    public static SynthBuffer MapButton(SynthNoise rng)
    {
        var b = Buf(0.2);
        b.Play(Blip(400, 900, 0.09, gain: 0.9, sweep: 0.05), 0);
        b.Play(new Tone { Wave = Waveform.Square, Duty = 0.2, Freq = 1800, Hold = 0.012, Env = Adsr.Pluck(0.012), Filter = FilterType.LowPass, Cutoff = 5000, Gain = 0.2 }, 0);
        return b;
    }

    /// <summary>
    /// Two soft notes, the second five semitones up and longer, with a faint tone an octave above
    /// it.
    /// </summary>
    public static SynthBuffer Tutorial(SynthNoise rng)
    {
        var b = Buf(1.0);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = Hz(79), Hold = 0.4, Env = Adsr.Pluck(0.4), Gain = 0.6 }, 0);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = Hz(84), Hold = 0.55, Env = Adsr.Pluck(0.55), Gain = 0.6 }, 0.13);
        b.Play(new Tone { Freq = Hz(96), Hold = 0.4, Env = Adsr.Pluck(0.4), Gain = 0.12 }, 0.13);
        b.Echo(0.12, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// A crash of noise and a low thud, followed by ten glassy shards.
    /// </summary>
    public static SynthBuffer ReviveBreak(SynthNoise rng)
    {
        var b = Buf(1.0);
        b.Play(Hiss(0.18, FilterType.HighPass, 3000, gain: 0.9, seed: rng.NextUInt()), 0);
        b.Play(Blip(160, 60, 0.15, gain: 0.6), 0);
        for (var i = 0; i < 10; i++)
        {
            // Multiplying two draws crowds the shards towards the start: two draws of 0.5 give
            // 0.11, where a single one would give 0.21.
            var at = 0.01 + 0.4 * rng.Next01() * rng.Next01();
            Instruments.Bell(b, at, 2000 + 4000 * rng.Next01(), 0.1 + 0.2 * rng.Next01(), 0.18);
        }
        return b;
    }

    /// <summary>
    /// A coin bouncing to rest.
    /// </summary>
    public static SynthBuffer DropCoin(SynthNoise rng)
    {
        var b = Buf(1.0);
        // The gaps shrink, 0.18, 0.13, 0.09, 0.06, as the bounces get lower.
        double[] at = [0, 0.18, 0.31, 0.4, 0.46];
        for (var i = 0; i < at.Length; i++)
            Instruments.Bell(b, at[i], 2600 * (1 + 0.03 * rng.Next()), 0.25, 0.6 * Math.Pow(0.72, i));
        return b;
    }

    /// <summary>
    /// A soft swish with a tone rising an octave. In both layers attack and decay add up to the
    /// hold of 0.25, so they fade out together.
    /// </summary>
    public static SynthBuffer MenuAppear(SynthNoise rng)
    {
        var b = Buf(0.45);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.25, Env = new Adsr(0.12, 0.13, 0, 0.01), Filter = FilterType.BandPass, Cutoff = 300, CutoffEnd = 2200, Q = 1.5, Gain = 1, Seed = rng.NextUInt() }, 0);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = 300, FreqEnd = 600, Hold = 0.25, Env = new Adsr(0.1, 0.15, 0, 0.01), Gain = 0.25 }, 0);
        return b;
    }

    /// <summary>
    /// A key click, then a long bell 0.01 later.
    /// </summary>
    public static SynthBuffer TypeWriterEnd(SynthNoise rng)
    {
        var b = Buf(1.0);
        b.Play(Hiss(0.015, FilterType.BandPass, 2000, q: 3, gain: 0.6, seed: rng.NextUInt()), 0);
        Instruments.Bell(b, 0.01, 2100, 0.8, 0.6);
        return b;
    }

    /// <summary>
    /// A single key stroke: a tiny hiss with a dull low knock just behind it.
    /// </summary>
    public static SynthBuffer TypeWriter(SynthNoise rng)
    {
        var b = Buf(0.08);
        b.Play(Hiss(0.008, FilterType.BandPass, 2500, q: 3, gain: 1, seed: rng.NextUInt()), 0);
        b.Play(new Tone { Wave = Waveform.Triangle, Freq = 180, Hold = 0.02, Env = Adsr.Pluck(0.02), Gain = 0.5 }, 0.002);
        return b;
    }

    /// <summary>
    /// One bright step with a small chirp when single is set, otherwise two duller steps 0.28
    /// apart. The buffer length is chosen to match, so more steps would need a longer one.
    /// </summary>
    public static SynthBuffer Footsteps(bool single, SynthNoise rng)
    {
        var b = Buf(single ? 0.2 : 0.45);
        var steps = single ? 1 : 2;
        for (var i = 0; i < steps; i++)
        {
            var at = i * 0.28;
            b.Play(Hiss(0.07, FilterType.LowPass, single ? 900 : 600, gain: 1, seed: rng.NextUInt()), at);
            b.Play(Blip(110, 80, 0.06, gain: 0.6), at);
        }
        if (single)
            b.Play(Blip(900, 1300, 0.05, Waveform.Triangle, 0.15), 0.03);
        return b;
    }

    /// <summary>
    /// A fast bell run over a shimmer of high noise, settling on a soft chord.
    /// </summary>
    public static SynthBuffer DiamondComplete(SynthNoise rng)
    {
        var b = Buf(1.6);
        int[] arp = [84, 88, 91, 96, 100];
        for (var i = 0; i < arp.Length; i++)
            Instruments.Bell(b, i * 0.05, Hz(arp[i]), 0.7, 0.4);
        // The chord starts at 0.25, the slot after the fifth bell, and repeats the run's first
        // three notes at a low gain because three of them add up.
        foreach (var note in new[] { 84, 88, 91 })
            b.Play(new Tone { Wave = Waveform.Triangle, Freq = Hz(note), Hold = 0.6, Env = new Adsr(0.05, 0.2, 0.5, 0.4), Gain = 0.15 }, 0.25);
        b.Play(new Tone { Wave = Waveform.Noise, Hold = 0.9, Env = new Adsr(0.3, 0.6, 0, 0.01), Filter = FilterType.HighPass, Cutoff = 7000, Gain = 0.15, Seed = rng.NextUInt() }, 0);
        Sparkle(b, rng, 0.25, 1.1, 10, 3500, 8000, 0.08);
        b.Echo(0.1, 0.3, 0.5);
        return b;
    }

    /// <summary>
    /// A single high bell with a faint tick on its attack and a few sparkles.
    /// </summary>
    public static SynthBuffer DiamondPart(SynthNoise rng)
    {
        var b = Buf(0.7);
        Instruments.Bell(b, 0, Hz(96), 0.5, 0.6);
        b.Play(Blip(5200, 5000, 0.05, gain: 0.15), 0);
        Sparkle(b, rng, 0.05, 0.3, 3, 4000, 7000, 0.08);
        return b;
    }

    /// <summary>
    /// A short tune with brass and marimba in unison, building to a final chord at 1.5.
    /// </summary>
    public static SynthBuffer LevelCompleted(SynthNoise rng)
    {
        var b = Buf(2.9);
        (int Note, double At, double Len)[] tune =
            [(72, 0, 0.12), (76, 0.15, 0.12), (79, 0.3, 0.25), (81, 0.6, 0.12), (79, 0.75, 0.12), (76, 0.9, 0.25), (77, 1.2, 0.12), (81, 1.35, 0.12), (84, 1.5, 0.8)];
        foreach (var (note, at, len) in tune)
        {
            Instruments.Brass(b, at, Hz(note), len, 0.4, rng.NextUInt());
            Instruments.Marimba(b, at, Hz(note), 0.3, 0.3);
        }
        foreach (var note in new[] { 60, 64, 67 })
            Instruments.Brass(b, 1.5, Hz(note), 0.8, 0.25, rng.NextUInt());
        // A snare roll from 1.1 to 1.45 whose gain rises from 0.15 to 0.5. It leads into 1.5,
        // where the last tune note, the chord, a kick and the crash meet, so those times belong
        // together.
        for (var i = 0; i < 8; i++)
            Instruments.Snare(b, 1.1 + i * 0.05, 0.15 + 0.05 * i, rng.NextUInt());
        Instruments.Kick(b, 0, 0.7);
        Instruments.Kick(b, 0.6, 0.6);
        Instruments.Kick(b, 1.5, 0.8);
        Instruments.Crash(b, 1.5, 0.25, rng.NextUInt());
        Sparkle(b, rng, 1.55, 2.4, 10, 3000, 7000, 0.07);
        b.Echo(0.12, 0.25, 0.4);
        return b;
    }

    /// <summary>
    /// A wobbling tone sweeps up two octaves, 300 to 1200; the bell and the sparkle start at 0.42,
    /// the moment its hold ends.
    /// </summary>
    public static SynthBuffer UpgradeUse(SynthNoise rng)
    {
        var b = Buf(0.9);
        b.Play(new Tone { Wave = Waveform.Square, Duty = 0.35, Freq = 300, FreqEnd = 1200, SweepTime = 0.4, Hold = 0.42, Env = new Adsr(0.01, 0.1, 0.7, 0.08), VibratoRate = 12, VibratoDepth = 0.5, Filter = FilterType.LowPass, Cutoff = 5000, Gain = 0.4 }, 0);
        Instruments.Bell(b, 0.42, Hz(96), 0.4, 0.45);
        Sparkle(b, rng, 0.42, 0.7, 4, 3500, 7000, 0.1);
        return b;
    }
}
