/*
 * Runs the store command as a player would from a console and checks its exit code, its texts and
 * the data it leaves behind. Run builds a new command for each call and captures both writers, so
 * one call can affect the next only through the temporary data folder they share.
 */
using Tumblewick.Cli;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Services;
using Tumblewick.Tests.Storage;

namespace Tumblewick.Tests.Progress;

[Collection("Scene")]
public sealed class StoreCommandTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose()
    {
        m_folder.Dispose();
    }

    private (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new StoreCommand().Run(args, new CliContext { Out = output, Error = error, DataDirOption = m_folder.Path });
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData]
    [InlineData("buy")]
    [InlineData("buy", "tumblewick.nothing")]
    [InlineData("refund")]
    [InlineData("products", "--data-dir")]
    public void Bad_usage_exits_2_and_says_why(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Buying_grants_into_the_players_data_and_the_journal_shows_it()
    {
        // The id is given in upper case on purpose: the command finds the product, and the journal
        // shows the id in lower case.
        var (code, output, _) = Run("buy", "TUMBLEWICK.PACKAGE_OFFER");
        Assert.Equal(0, code);
        Assert.Contains("diamonds 0 -> 300", output);

        var (_, journal, _) = Run("journal");
        Assert.Contains("tumblewick.package_offer", journal);
        Assert.Contains("granted", journal);

        // The command has finished, so its database is opened again to read what was really saved.
        // GameDataController.Store is static and must be put back even when an assertion fails, or
        // later tests would use a disposed store.
        using var prefs = new SqlitePreferenceStore(Path.Combine(m_folder.Path, SqlitePreferenceStore.FileName));
        var previous = GameDataController.Store;
        GameDataController.Store = prefs;
        try
        {
            Assert.Equal(300, GameDataController.Load<int>("Dmond"));
            Assert.Equal(2 + 5, GameDataController.Load<int>("Itm_count1"));
        }
        finally
        {
            GameDataController.Store = previous;
        }
        // The command prints one line per product, without a heading.
        Assert.Equal(ShopCatalogue.Products.Count, Run("products").output.Trim().Split('\n').Length);
    }
}
