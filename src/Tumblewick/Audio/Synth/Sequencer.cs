namespace Tumblewick.Audio.Synth;

/// <summary>
/// Writes music into a looping buffer by beats: melodies as "note:beats" words ("E5:0.5 r:1"),
/// chords by name ("Am", "G7"), drums by pattern. Times are beats from the start of the piece.
/// </summary>
public sealed class Sequencer
{
    public Sequencer(SynthBuffer buffer, double bpm)
    {
        Buffer = buffer;
        Bpm = bpm;
    }

    public SynthBuffer Buffer { get; }
    public double Bpm { get; }
    public double BeatSeconds => 60 / Bpm;
    public double Time(double beat) => beat * BeatSeconds;

    /// <summary>Calls <paramref name="note"/>(time s, length s, midi) for each note of a line; returns the beats used.</summary>
    public double Line(double startBeat, string line, Action<double, double, int> note)
    {
        var beat = startBeat;
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = word.IndexOf(':');
            var name = colon < 0 ? word : word[..colon];
            var beats = colon < 0 ? 1 : double.Parse(word[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            if (name != "r")
                note(Time(beat), beats * BeatSeconds, Midi(name));
            beat += beats;
        }
        return beat - startBeat;
    }

    /// <summary>"C5" = 72, "F#3" = 54, "Bb4" = 70.</summary>
    public static int Midi(string name)
    {
        var letter = "C D EF G A B".IndexOf(char.ToUpperInvariant(name[0]));
        if (letter < 0)
            throw new FormatException($"Bad note \"{name}\".");
        var i = 1;
        if (i < name.Length && name[i] == '#') { letter++; i++; }
        else if (i < name.Length && name[i] == 'b') { letter--; i++; }
        var octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + letter;
    }

    /// <summary>The notes of a chord name from its root in octave <paramref name="octave"/>: "C", "Am", "G7", "Fmaj7", "Dm7".</summary>
    public static int[] Chord(string name, int octave = 4)
    {
        var rootLen = name.Length > 1 && (name[1] == '#' || name[1] == 'b') ? 2 : 1;
        var root = Midi(name[..rootLen] + octave);
        var rest = name[rootLen..];
        int[] steps = rest switch
        {
            "" => [0, 4, 7],
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            "maj7" => [0, 4, 7, 11],
            "sus4" => [0, 5, 7],
            "6" => [0, 4, 7, 9],
            _ => throw new FormatException($"Bad chord \"{name}\"."),
        };
        return steps.Select(s => root + s).ToArray();
    }

    /// <summary>Drum hits from a pattern of one character per step ("x" hit, "o" accent, "." rest).</summary>
    public void Drums(double startBeat, string pattern, double stepBeats, Action<double, double> hit)
    {
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == 'x')
                hit(Time(startBeat + i * stepBeats), 0.7);
            else if (c == 'o')
                hit(Time(startBeat + i * stepBeats), 1.0);
        }
    }
}
