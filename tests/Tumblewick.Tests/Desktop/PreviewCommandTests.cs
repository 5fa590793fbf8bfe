/*
 * Runs the preview commands in process, through a window that steps the engine and shows nothing.
 * Preview finds the command by name, gives it a CliContext whose OpenWindow returns a
 * SteppingWindow, and collects the exit code and both text streams. The window calls the test's
 * callback after its last step, while the command is still running, so loaded scenes and a held
 * folder lock can be seen there. What remains on disk is checked once the command has returned.
 */
using Tumblewick.Cli;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Desktop;

/// <summary>The previews through a window that only steps frames: what they write, where, and under which lock.</summary>
[Collection("Scene")]
public sealed class PreviewCommandTests : IDisposable
{
    private readonly global::Tumblewick.Tests.Storage.TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>Steps the engine for the frames asked, then lets the test look at the run before it ends.</summary>
    private sealed class SteppingWindow(global::Tumblewick.Platform.Engine engine, Action<global::Tumblewick.Platform.Engine> during) : IWindowRunner
    {
        public void Open()
        {
            Screen.width = 1080;
            Screen.height = 1920;
        }

        public void Run(int? frames, string? screenshotPath)
        {
            // A null frame count means one step; a count of 0 steps nothing and goes straight to
            // the callback.
            for (int i = 0; i < (frames ?? 1); i++)
                engine.Step(1f / 60f);
            during(engine);
        }

        public void Dispose()
        {
        }
    }

    private static (int Code, string Out, string Error) Preview(string? dataDir, Action<global::Tumblewick.Platform.Engine> during, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CliCommands.Find(args[0])!.Run(args[1..], new CliContext
        {
            Out = output,
            Error = error,
            DataDirOption = dataDir,
            OpenWindow = engine => new SteppingWindow(engine, during),
        });
        return (code, output.ToString(), error.ToString());
    }

    private static string[] ScratchFolders(string name) =>
        Directory.GetDirectories(Path.GetTempPath(), $"tumblewick-{name}-*");

    [Theory]
    [InlineData("map-preview", "--view", "achievements", "--passed", "3")]
    [InlineData("map-preview", "--view=consent")]
    [InlineData("modes-preview", "--view", "timer", "--today=500")]
    [InlineData("quests-preview", "--combines", "2")]
    [InlineData("level-preview", "--view", "buy")]
    [InlineData("shop-preview", "--view", "bundle", "--lives", "0")]
    [InlineData("ads-preview", "--view", "interstitial")]
    public void Every_preview_sets_up_its_screen_and_leaves_no_scratch_folder(params string[] args)
    {
        // Folders that already lie in the temp directory are noted first, so leftovers of an
        // earlier run do not fail the test; only a change counts.
        var before = ScratchFolders(args[0]);
        var scenes = 0;
        var (code, _, error) = Preview(null, engine => scenes = engine.Scenes.sceneCount, [.. args, "--frames", "60"]);
        Assert.True(code == 0, error);
        Assert.True(scenes > 0, $"{args[0]} loaded no scene");
        Assert.Equal(before, ScratchFolders(args[0]));
    }

    [Fact]
    public void A_preview_on_a_data_folder_writes_it_under_the_folder_lock_and_lets_go_after()
    {
        var dir = m_folder.File("player");
        string? refusal = null;
        var (code, _, error) = Preview(dir, _ =>
        {
            // The preview holds the lock at this point, so Acquire has to throw. If it succeeded,
            // refusal would stay null and the Contains check below would fail.
            try
            {
                DataFolderLock.Acquire(dir).Dispose();
            }
            catch (DataFolderException ex)
            {
                refusal = ex.Message;
            }
        }, "shop-preview", "--diamonds=77", "--frames", "3");
        Assert.True(code == 0, error);
        // The preview runs inside the test process, so the refusal names this process's own id.
        Assert.Contains($"in use by another Tumblewick (process {Environment.ProcessId})", refusal);
        // Throws, and so fails the test, if the preview still held the lock after returning.
        DataFolderLock.Acquire(dir).Dispose();

        var stored = new StringWriter();
        // Reads the value back through a separate command on the same folder, which shows that it
        // reached the disk.
        Assert.Equal(0, CliCommands.Find("prefs")!.Run(["get", "Dmond"], new CliContext { Out = stored, Error = TextWriter.Null, DataDirOption = dir }));
        Assert.Contains("77", stored.ToString());
    }

    [Fact]
    public void A_preview_without_a_window_says_so()
    {
        var error = new StringWriter();
        Assert.Equal(1, CliCommands.Find("map-preview")!.Run([], new CliContext { Out = TextWriter.Null, Error = error }));
        Assert.Contains("needs the desktop window", error.ToString());
    }
}
