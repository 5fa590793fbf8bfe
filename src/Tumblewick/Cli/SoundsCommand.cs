/*
 * Declare registers the required --export option and hands its value to Export, which makes the
 * folder, renders the whole sound set in memory and only then writes the files. Folder and write
 * errors it expects are reported on the error stream with exit code 1; success prints a summary
 * and returns 0.
 */
using System.CommandLine;
using System.Diagnostics;
using Tumblewick.Audio.Sounds;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary><c>tumblewick sounds --export DIR</c>: renders the whole sound set and writes one WAV per clip.</summary>
public sealed class SoundsCommand : DeclaredCommand
{
    public override string Name => "sounds";
    public override string Summary => "sounds --export DIR: write every sound of the game as a 16-bit WAV named after its tag";

    protected override void Declare(Command command, CliContext context)
    {
        command.Description = "Renders every sound of the game and writes it as a 16-bit mono WAV named after its tag (Combine.wav, Combine_2.wav, Musa.wav, ...).";
        var export = new Option<string>("--export") { Description = "the folder to write the WAV files to (made when missing)", HelpName = "DIR", Required = true };
        export.Validators.Add(r =>
        {
            // Required only covers a missing option; this also turns away --export "" or blanks
            // before the action runs.
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>()))
                r.AddError("--export needs a folder; it was given an empty value");
        });
        command.Options.Add(export);
        command.SetAction(r => Export(r.GetValue(export)!, context));
    }

    private static int Export(string dir, CliContext context)
    {
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            context.Error.WriteLine($"Cannot create the folder \"{dir}\": {ex.Message}");
            return 1;
        }

        var watch = Stopwatch.StartNew();
        // Clips render in parallel, yet AsOrdered keeps them in the order of SoundSet.All. ToList
        // forces the lazy query to run here, so the time read next covers the rendering and not
        // the writing.
        var clips = SoundSet.All.AsParallel().AsOrdered().SelectMany(SoundSet.Render).ToList();
        var renderMs = watch.ElapsedMilliseconds;
        try
        {
            // An existing file of the same name is overwritten, and files written before a failure
            // stay in the folder.
            foreach (var clip in clips)
                File.WriteAllBytes(Path.Combine(dir, clip.Name + ".wav"), WavFile.Encode(clip));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Error.WriteLine($"Cannot write to \"{dir}\": {ex.Message}");
            return 1;
        }
        var seconds = clips.Sum(c => c.Length);
        context.Out.WriteLine($"Wrote {clips.Count} clips ({seconds:0.0} s of sound) to {Path.GetFullPath(dir)}; rendered in {renderMs} ms.");
        return 0;
    }
}
