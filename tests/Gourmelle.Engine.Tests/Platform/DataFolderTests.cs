/*
 * Checks how the engine treats good, bad and switched-off data folders. DataFolder.Problem is
 * called directly for its wording, with null meaning usable, and HeadlessHost is then started on
 * the same kinds of path to see the effect on a whole engine. All paths but the /sys ones lie
 * under a temporary root that each test creates and deletes, so a test can list that root to see
 * what was written.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using com.quorvane.engine.platform;
using Xunit;

namespace Gourmelle.Engine.Tests.Platform;

/// <summary>A data folder the game cannot use is found before the engine starts, and said in words; the engine can run without one.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// The new Guid keeps tests that run at the same time, or leftovers of an earlier run, out of
    /// each other's way.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "gourmelle-folder-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so such a folder is left
        // behind.
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    string MakeFile(string name)
    {
        string path = Path.Combine(_root, name);
        File.WriteAllText(path, "not a folder");
        return path;
    }

    [Fact]
    public void A_usable_folder_is_made_when_missing_and_left_without_traces()
    {
        // Two levels are missing, so Problem has to create the parent as well. The empty listing
        // shows that testing for write access leaves no file behind.
        string folder = Path.Combine(_root, "new", "data");
        Assert.Null(DataFolder.Problem(folder));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_file_in_its_place_or_on_its_path_is_named()
    {
        Assert.Equal("it is a file, not a folder", DataFolder.Problem(MakeFile("data")));
        // Here the obstacle is higher up the path, so the message names that part, "plain", rather
        // than the folder asked for.
        Assert.Equal("\"plain\" in its path is a file, not a folder", DataFolder.Problem(Path.Combine(MakeFile("plain"), "gourmelle", "data")));
    }

    [SkippableFact]
    public void A_folder_the_game_may_not_write_in_is_refused_even_for_root()
    {
        // sysfs refuses new files to every user, root included, so this holds wherever the tests run
        Skip.IfNot(OperatingSystem.IsLinux() && Directory.Exists("/sys/kernel"), "needs Linux's /sys");
        // The first folder exists but takes no files; the second does not exist and its parent
        // refuses to make it. The two get different messages.
        Assert.Equal("the game may not write in it", DataFolder.Problem("/sys/kernel"));
        Assert.Equal("the game may not create it", DataFolder.Problem("/sys/gourmelle"));
    }

    [Fact]
    public void An_engine_on_an_unusable_folder_throws_a_clear_error_and_lets_the_next_engine_start()
    {
        string file = MakeFile("data");
        var e = Assert.Throws<DataFolderException>(() => new HeadlessHost(new EngineOptions { dataPath = file, logToConsole = false }));
        Assert.Equal($"The data folder {file} cannot be used: it is a file, not a folder.", e.Message);

        // The failed constructor gives no host to dispose, so a second engine that starts and
        // steps shows that nothing of the first is in its way.
        using var next = new HeadlessHost(new EngineOptions { dataPath = Path.Combine(_root, "next"), logToConsole = false });
        next.Step(1f / 60f);
    }

    [Fact]
    public void An_engine_without_its_data_folder_writes_nothing_there()
    {
        // The path is a file, which would stop an engine that uses its data folder. With
        // useDataFolder off the path is still reported, and settings can be read back during the
        // run.
        string file = MakeFile("data");
        using (var host = new HeadlessHost(new EngineOptions { dataPath = file, useDataFolder = false, logToConsole = false }))
        {
            Assert.Equal(file, Application.persistentDataPath);
            StoredSettings.SetInt("plates", 1);
            // A step of two seconds gives a delayed save the chance to happen, so that the listing
            // below would reveal it.
            host.Step(2f);
            Assert.Equal(1, StoredSettings.GetInt("plates"));
        }
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_root));
    }

    [Fact]
    public void A_folder_in_the_log_file_s_place_is_moved_aside_and_the_log_goes_on()
    {
        string data = Path.Combine(_root, "data");
        // A directory under the log's name keeps the log file from being opened there.
        Directory.CreateDirectory(Path.Combine(data, "gourmelle.log"));
        using (var host = new HeadlessHost(new EngineOptions { dataPath = data, logToConsole = false })) Log.Info("written");
        // The host is disposed before this read, so the log is no longer being written.
        Assert.Contains("written", File.ReadAllText(Path.Combine(data, "gourmelle.log")));
        Assert.Single(Directory.GetDirectories(data, "gourmelle.log.corrupt-*"));
    }
}
