/*
 * Tests how the game finds its data folder, makes it private and keeps a second writer out.
 * Resolve is a plain choice among the command line, environment variables and HOME, and is given
 * its variables through a function, so the real environment is left alone. Ensure and
 * DataFolderLock work on real files in a scratch folder. Failures arrive as DataFolderException,
 * whose exit code is 2 for a folder that cannot be determined and 1 for one that cannot be used.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    /// <summary>
    /// Null means not given. An empty option is an error, while an empty variable counts as unset
    /// and the next source is tried. A relative XDG_DATA_HOME is passed over in favour of HOME,
    /// which must itself be absolute and exist. The rows need a real folder as HOME, so they are
    /// built at run time and looped over in one test.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?, string> Cases(string root) => new()
    {
        // --data-dir, TUMBLEWICK_DATA_DIR, XDG_DATA_HOME, HOME -> folder, or "exit N: words of the error"
        { "/d", "/e", "/x", root, "/d" },
        { null, "/e", "/x", root, "/e" },
        { null, "", "/x", root, "/x/Tumblewick" },
        { null, null, "relative/x", root, root + "/.local/share/Tumblewick" },
        { null, null, "", root, root + "/.local/share/Tumblewick" },
        { "", "/e", null, root, "exit 2: empty" },
        { "  ", null, null, root, "exit 2: empty" },
        { null, null, null, null, "exit 2: HOME is not set" },
        { null, null, null, "", "exit 2: HOME is not set" },
        { null, null, null, "home", "exit 2: not an absolute path" },
        { null, null, null, root + "/gone", "exit 2: does not exist" },
    };

    [Fact]
    public void The_folder_follows_the_command_line_then_the_environment_then_the_XDG_rules()
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (var row in Cases(m_folder.Path))
        {
            var (dir, env, xdg, home, expected) = ((string?)row[0], (string?)row[1], (string?)row[2], (string?)row[3], (string)row[4]);
            var vars = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
            string got;
            try
            {
                got = DataFolder.Resolve(dir, name => vars.GetValueOrDefault(name));
            }
            catch (DataFolderException ex)
            {
                got = $"exit {ex.ExitCode}: {ex.Message}";
            }
            var where = $"--data-dir {dir ?? "-"}, env {env ?? "-"}, XDG {xdg ?? "-"}, HOME {home ?? "-"}";
            if (expected.StartsWith("exit", StringComparison.Ordinal))
            {
                // Splits the expected text into its first seven characters, "exit 2:", which must
                // open the result, and the words after the space, which may stand anywhere in the
                // message.
                Assert.True(got.StartsWith(expected[..7], StringComparison.Ordinal) && got.Contains(expected[8..], StringComparison.Ordinal),
                    $"{where}: {got}");
            }
            else
            {
                Assert.True(expected == got, $"{where}: {got}");
            }
        }
    }

    /// <summary>
    /// Folder and file start out open to others, as 755 and 644 in octal, which C# has no literal
    /// for. The store and the lock then add files of their own, so the loop covers files both older
    /// and newer than Ensure.
    /// </summary>
    [Fact]
    public void The_folder_and_every_file_in_it_become_the_owners_only_also_when_they_existed()
    {
        if (OperatingSystem.IsWindows())
            return;
        var dir = Path.Combine(m_folder.Path, "data");
        Directory.CreateDirectory(dir);
        File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("755", 8));
        var old = Path.Combine(dir, "purchases.json");
        File.WriteAllText(old, "{}");
        File.SetUnixFileMode(old, (UnixFileMode)Convert.ToInt32("644", 8));

        DataFolder.Ensure(dir);
        using (var store = SqlitePreferenceStore.OpenInFolder(dir))
            store.Set("a", "1");
        using (DataFolderLock.Acquire(dir))
        {
        }

        Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(dir));
        foreach (var file in Directory.GetFiles(dir))
            Assert.True(File.GetUnixFileMode(file) == DataFolder.FileMode, $"{Path.GetFileName(file)}: {File.GetUnixFileMode(file)}");
        // Proves that the store's file was among those checked, or the loop could pass without it.
        Assert.Contains(Directory.GetFiles(dir), f => f.EndsWith(SqlitePreferenceStore.FileName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_in_place_of_the_folder_is_a_failure_with_exit_1()
    {
        var file = m_folder.File("plain");
        File.WriteAllText(file, "");
        var ex = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(file));
        Assert.Equal(1, ex.ExitCode);
        Assert.Contains("is a file", ex.Message);
    }

    /// <summary>
    /// The lock also holds within one process: the second Acquire comes from the same test, so the
    /// message names this process.
    /// </summary>
    [Fact]
    public void A_second_writer_is_refused_with_the_holders_process_id_until_the_first_lets_go()
    {
        var first = DataFolderLock.Acquire(m_folder.Path);
        var ex = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(m_folder.Path));
        Assert.Equal(1, ex.ExitCode);
        Assert.Contains($"in use by another Tumblewick (process {Environment.ProcessId})", ex.Message);
        first.Dispose();
        // A holder that is gone leaves its files behind; they do not block (the kill tests take the lock
        // of a folder whose holder was killed).
        File.WriteAllText(m_folder.File(DataFolderLock.HolderFileName), "999999\n");
        DataFolderLock.Acquire(m_folder.Path).Dispose();
    }

    [Fact]
    public void A_folder_in_place_of_the_lock_file_is_one_clear_failure()
    {
        Directory.CreateDirectory(m_folder.File(DataFolderLock.FileName));
        var ex = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(m_folder.Path));
        Assert.Equal(1, ex.ExitCode);
        Assert.Contains("is a folder", ex.Message);
    }
}
