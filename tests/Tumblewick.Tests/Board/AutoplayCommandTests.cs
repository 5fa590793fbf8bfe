/*
 * Runs the autoplay command in process and checks its exit code and text. Bad arguments must end
 * with 2 and usage on the error stream only, while a short seeded game must end with 0 and a full
 * summary. The shared "Scene" collection keeps these tests from running in parallel with others
 * that use it.
 */
using Tumblewick.Cli;

namespace Tumblewick.Tests.Board;

[Collection("Scene")]
public sealed class AutoplayCommandTests
{
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new AutoplayCommand().Run(args, new CliContext { Out = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--mode", "sideways")]
    [InlineData("--frames", "0")]
    [InlineData("--level", "-3")]
    [InlineData("--seed")]
    [InlineData("endless")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("usage: tumblewick autoplay", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_short_run_prints_the_summary()
    {
        var (code, output, _) = Run("--mode", "endless", "--seed", "3", "--frames", "1500");
        Assert.Equal(0, code);
        // The run stops at the first finished action from the frame limit on.
        var played = int.Parse(System.Text.RegularExpressions.Regex.Match(output, @"frames\s+(\d+)").Groups[1].Value);
        // The run ends at a finished action, not at the limit itself, so up to 600 extra frames
        // are accepted.
        Assert.InRange(played, 1500, 2100);
        foreach (var line in new[] { "mode        endless", "score", "moves", "combines", "rows", "outcome", "speed" })
            Assert.Contains(line, output);
        Assert.Contains("x real time", output);
        Assert.Contains("0 problems, 0 errors", output);
    }
}
