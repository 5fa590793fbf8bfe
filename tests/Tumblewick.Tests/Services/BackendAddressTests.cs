/*
 * Checks how BackendConnection.ResolveAddress picks an address from an option and a settings file,
 * using a temporary folder made and deleted for each case.
 */
using Tumblewick.Services;

namespace Tumblewick.Tests.Services;

public sealed class BackendAddressTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "i18-addr-" + Guid.NewGuid().ToString("N")[..8]);

    public BackendAddressTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// A blank option counts as not given, so the file's address is used. Broken JSON or a number
    /// in place of the address gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.5:5080", "{\"backend\":\"http://file:1\"}", "http://10.0.0.5:5080/")]
    [InlineData(null, "{\"backend\":\"https://tw.example/\"}", "https://tw.example/")]
    [InlineData(null, "{\"backend\": 12}", null)]
    [InlineData(null, "not json", null)]
    [InlineData(null, null, null)]
    [InlineData("ftp://tw.example", null, null)]
    [InlineData("file:///etc/passwd", null, null)]
    [InlineData("   ", "{\"backend\":\"http://127.0.0.1:5080\"}", "http://127.0.0.1:5080/")]
    public void The_option_wins_over_the_settings_file_and_only_web_addresses_count(string? option, string? file, string? expected)
    {
        if (file != null)
            File.WriteAllText(Path.Combine(m_dir, BackendConnection.SettingsFileName), file);
        // AbsoluteUri adds the closing slash seen in the expected values.
        Assert.Equal(expected, BackendConnection.ResolveAddress(option, m_dir)?.AbsoluteUri);
    }
}
