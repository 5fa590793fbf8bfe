using Tumblewick.Audio.Synth;

namespace Tumblewick.Audio.Sounds;

/// <summary>
/// The two music loops. Both are rendered into wrapping buffers, so note tails and echoes that run
/// past the end come in at the start and the loop point cannot be heard.
/// </summary>
internal static class MusicSounds
{
    private const double Bpm = 120;

    // Chords per bar (a bar of two names splits it in halves). 32 bars at 120 bpm = 64 s.
    private static readonly string[] MapChords =
    [
        "C", "G", "Am", "F", "C", "G", "F", "G",
        "C", "G", "Am", "F", "C", "G", "F G", "C",
        "F", "G", "Em", "Am", "F", "G", "C", "G",
        "C", "G", "Am", "F", "C", "G", "F G", "C G",
    ];

    private static readonly string[] MapMelody =
    [
        "E5:0.5 G5:0.5 C6:1 B5:0.5 C6:0.5 G5:1",
        "D5:0.5 G5:0.5 B5:1 A5:0.5 B5:0.5 G5:1",
        "C5:0.5 E5:0.5 A5:1 G5:0.5 A5:0.5 E5:1",
        "F5:1 A5:0.5 G5:0.5 F5:1 C5:1",
        "E5:0.5 G5:0.5 C6:1 D6:0.5 C6:0.5 G5:1",
        "B5:0.5 A5:0.5 G5:1 D5:0.5 G5:0.5 B5:1",
        "A5:1 G5:0.5 F5:0.5 E5:1 F5:1",
        "G5:1.5 A5:0.5 B5:1 r:1",

        "E5:0.5 G5:0.5 C6:1 B5:0.5 C6:0.5 G5:1",
        "D5:0.5 G5:0.5 B5:1 A5:0.5 B5:0.5 G5:1",
        "C5:0.5 E5:0.5 A5:1 G5:0.5 A5:0.5 E5:1",
        "F5:1 A5:0.5 G5:0.5 F5:1 C5:1",
        "E5:0.5 G5:0.5 C6:1 E6:0.5 D6:0.5 C6:1",
        "D6:0.5 C6:0.5 B5:1 G5:1 B5:1",
        "A5:0.5 C6:0.5 A5:1 G5:0.5 B5:0.5 D6:1",
        "C6:2 r:2",

        "A5:1.5 G5:0.5 F5:1 A5:1",
        "G5:1.5 F5:0.5 D5:1 G5:1",
        "E5:1 G5:1 B5:1.5 A5:0.5",
        "A5:2 E5:1 C5:1",
        "F5:0.5 G5:0.5 A5:1 C6:1 A5:1",
        "B5:0.5 A5:0.5 G5:1 D6:1 B5:1",
        "C6:1 G5:0.5 E5:0.5 G5:1 C6:1",
        "D6:2 B5:1 G5:1",

        "E5:0.5 G5:0.5 C6:1 B5:0.5 C6:0.5 G5:1",
        "D5:0.5 G5:0.5 B5:1 A5:0.5 B5:0.5 G5:1",
        "C5:0.5 E5:0.5 A5:1 G5:0.5 A5:0.5 E5:1",
        "F5:1 A5:0.5 G5:0.5 F5:1 C5:1",
        "E5:0.5 G5:0.5 C6:1 E6:0.5 D6:0.5 C6:1",
        "D6:0.5 C6:0.5 B5:1 G5:1 B5:1",
        "A5:0.5 C6:0.5 A5:1 G5:0.5 B5:0.5 D6:1",
        "C6:1 r:1 G5:0.5 A5:0.5 B5:1",
    ];

    /// <summary>
    /// The map and play music: a bouncy C major tune, 32 bars in four sections (A, A', B, A'').
    /// Square lead with vibrato, marimba doubling in the last section, plucked-string offbeat chords
    /// (a soft pad in the B section), a round bass walking root and fifth, and kick, clap and hats.
    /// </summary>
    public static SynthBuffer Map()
    {
        var bars = MapChords.Length;
        var seq = new Sequencer(new SynthBuffer(bars * 4 * 60 / Bpm, wrap: true), Bpm);
        var buf = seq.Buffer;
        var lead = new SynthBuffer(buf.Seconds, wrap: true);
        var chords = new SynthBuffer(buf.Seconds, wrap: true);
        var bass = new SynthBuffer(buf.Seconds, wrap: true);
        var drums = new SynthBuffer(buf.Seconds, wrap: true);

        // The four parts render side by side, each with its own noise, so the result stays the same.
        Parallel.Invoke(
            () => { for (var bar = 0; bar < bars; bar++) MapLead(seq, lead, bar); },
            () => { var rng = new SynthNoise(SynthNoise.SeedOf("Musa/chords")); for (var bar = 0; bar < bars; bar++) MapChordsAndBass(seq, chords, bass, bar, rng); },
            () => { var rng = new SynthNoise(SynthNoise.SeedOf("Musa/drums")); for (var bar = 0; bar < bars; bar++) MapDrums(seq, drums, bar, rng); });

        lead.Echo(0.375, 0.25, 0.35);
        chords.Echo(0.25, 0.2, 0.3);
        buf.Mix(lead, 0, 1.0);
        buf.Mix(chords, 0, 0.9);
        buf.Mix(bass, 0, 0.9);
        buf.Mix(drums, 0, 0.8);
        buf.Filter(FilterType.HighPass, 30);
        buf.Normalize(1);
        buf.SoftClip(1.2);
        buf.Normalize(0.85);
        return buf;
    }

    private static void MapLead(Sequencer seq, SynthBuffer lead, int bar)
    {
        var section = bar / 8;
        seq.Line(bar * 4.0, MapMelody[bar], (t, len, midi) =>
        {
            var f = Instruments.Hz(midi);
            if (section == 2)
                lead.Play(new Tone { Wave = Waveform.Triangle, Freq = f, Hold = len * 0.9, Env = new Adsr(0.03, 0.1, 0.8, 0.12), VibratoRate = 5.5, VibratoDepth = 0.15, VibratoDelay = 0.15, Gain = 0.5 }, t);
            else
                lead.Play(new Tone { Wave = Waveform.Square, Duty = 0.25, Freq = f, Hold = len * 0.8, Env = new Adsr(0.006, 0.12, 0.55, 0.08), VibratoRate = 6, VibratoDepth = 0.12, VibratoDelay = 0.2, Filter = FilterType.LowPass, Cutoff = 3500, Gain = 0.28 }, t);
            if (section >= 1 && section != 2)
                Instruments.Marimba(lead, t, f * (section == 3 ? 2 : 1), 0.3, section == 3 ? 0.22 : 0.12);
        });
    }

    private static void MapChordsAndBass(Sequencer seq, SynthBuffer chords, SynthBuffer bass, int bar, SynthNoise rng)
    {
        var section = bar / 8;
        var beat0 = bar * 4.0;
        var names = MapChords[bar].Split(' ');
        for (var h = 0; h < names.Length; h++)
        {
            var span = 4.0 / names.Length;
            var start = beat0 + h * span;
            var notes = Sequencer.Chord(names[h], 4);
            if (section == 2)
            {
                foreach (var n in notes)
                    chords.Play(new Tone { Wave = Waveform.Saw, Freq = Instruments.Hz(n), Hold = seq.Time(span) - 0.05, Env = Adsr.Pad(0.25, 0.3, 0.8), Detune = 9, Filter = FilterType.LowPass, Cutoff = 1400, Gain = 0.09, Seed = rng.NextUInt() }, seq.Time(start));
            }
            else
            {
                // Offbeat strums: each string a few ms after the last, like a ukulele.
                for (var off = 0.5; off < span; off += 1)
                    for (var s = 0; s < notes.Length; s++)
                        Instruments.Pluck(chords, seq.Time(start + off) + s * 0.008, Instruments.Hz(notes[s]), 0.35, 0.16, rng.NextUInt(), 0.993, 0.4);
            }

            var root = Sequencer.Chord(names[h], 2)[0];
            double[] pattern = names.Length == 1 ? [0, 1, 2, 3] : [0, 1];
            int[] steps = names.Length == 1 ? [0, 7, 12, 7] : [0, 7];
            for (var i = 0; i < pattern.Length; i++)
            {
                var f = Instruments.Hz(root + steps[i]);
                bass.Play(new Tone { Wave = Waveform.Triangle, Freq = f, Hold = seq.BeatSeconds * 0.55, Env = new Adsr(0.005, 0.1, 0.7, 0.06), Gain = 0.55 }, seq.Time(start + pattern[i]));
                bass.Play(new Tone { Wave = Waveform.Saw, Freq = f, Hold = seq.BeatSeconds * 0.4, Env = Adsr.Pluck(0.2), Filter = FilterType.LowPass, Cutoff = 500, Gain = 0.15, Seed = 9 }, seq.Time(start + pattern[i]));
            }
        }
    }

    private static void MapDrums(Sequencer seq, SynthBuffer drums, int bar, SynthNoise rng)
    {
        var section = bar / 8;
        var beat0 = bar * 4.0;
        var fill = bar % 8 == 7;
        var light = bar < 4;
        seq.Drums(beat0, light ? "o...x..." : "o...o...", 0.5, (t, v) => Instruments.Kick(drums, t, 0.8 * v));
        if (!light)
            seq.Drums(beat0, fill ? "..o...o.xxxxoooo" : "....o.......o...", 0.25, (t, v) => Instruments.Snare(drums, t, 0.45 * v, rng.NextUInt()));
        seq.Drums(beat0, section == 2 ? "x.x.x.x.x.x.x.x." : "xxoxxxoxxxoxxxox", 0.25, (t, v) => Instruments.HiHat(drums, t, 0.18 * v, false, rng.NextUInt()));
        if (bar % 8 == 0)
            Instruments.Crash(drums, seq.Time(beat0), 0.18, rng.NextUInt());
    }

    /// <summary>
    /// The level-completed fanfare loop: four bars of brass chords (C F G C) under a trumpet call,
    /// timpani on the downbeats, a snare roll into the loop point and a cymbal on bar one.
    /// </summary>
    public static SynthBuffer Fanfare()
    {
        var seq = new Sequencer(new SynthBuffer(4 * 4 * 60 / Bpm, wrap: true), Bpm);
        var buf = seq.Buffer;
        var rng = new SynthNoise(SynthNoise.SeedOf("Musa2"));
        string[] bars = ["C", "F", "G", "C"];
        string[] call =
        [
            "G4:0.5 C5:0.5 E5:0.5 G5:2.5",
            "A5:0.75 G5:0.25 F5:0.5 A5:0.5 C6:2",
            "B5:0.75 A5:0.25 G5:0.5 B5:0.5 D6:2",
            "C6:1.5 G5:0.5 E5:0.5 G5:0.5 C6:1",
        ];
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var beat0 = bar * 4.0;
            foreach (var n in Sequencer.Chord(bars[bar], 3))
                for (var hit = 0; hit < 2; hit++)
                    Instruments.Brass(buf, seq.Time(beat0 + hit * 2), Instruments.Hz(n), seq.Time(1.6), 0.16, rng.NextUInt());
            seq.Line(beat0, call[bar], (t, len, midi) => Instruments.Brass(buf, t, Instruments.Hz(midi), len * 0.85, 0.32, rng.NextUInt()));
            var root = Sequencer.Chord(bars[bar], 2)[0];
            Instruments.Timpani(buf, seq.Time(beat0), Instruments.Hz(root), 0.55);
            Instruments.Timpani(buf, seq.Time(beat0 + 2), Instruments.Hz(root + 7), 0.4);
            seq.Drums(beat0, bar == 3 ? "x...x...xxxxoooo" : "x...x...x...x.x.", 0.25, (t, v) => Instruments.Snare(buf, t, 0.25 * v, rng.NextUInt()));
        }
        Instruments.Crash(buf, 0, 0.1, rng.NextUInt());
        buf.Echo(0.3, 0.25, 0.35);
        buf.Filter(FilterType.HighPass, 30);
        buf.Normalize(1);
        buf.SoftClip(1.2);
        buf.Normalize(0.85);
        return buf;
    }
}
