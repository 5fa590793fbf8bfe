using Tumblewick.Desktop;

namespace Tumblewick.Tests.Desktop;

public sealed class CommandLineTests
{
    [Fact]
    public void Play_options_are_read()
    {
        var o = CommandLine.Parse(["--data-dir", "d", "--seed", "-5", "--frames", "120", "--screenshot", "s.png", "--scene", "2"]);
        Assert.Equal(("d", -5L, 120, "s.png", 2), (o.DataDir, o.Seed, o.Frames, o.ScreenshotPath, o.Scene));
        Assert.Null(o.Command);
    }

    [Fact]
    public void Command_words_keep_their_own_arguments_and_the_data_dir_anywhere()
    {
        var o = CommandLine.Parse(["prefs", "get", "Dmond", "--data-dir", "x", "--frames", "9"]);
        Assert.Equal("prefs", o.Command);
        Assert.Equal("x", o.DataDir);
        Assert.Equal(new[] { "get", "Dmond", "--frames", "9" }, o.CommandArgs);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--scene", "4")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--fullscreen")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "5", "--screenshot", "a.png")]
    public void Bad_options_are_refused_with_a_message(params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}

public sealed class DesktopBrowserTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/a b; rm -rf ~", true)] // one argument, no shell: harmless
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_opened(string url, bool openable) =>
        Assert.Equal(openable, DesktopBrowser.IsOpenable(url, out _));
}
