/*
 * Prepares a data folder with something wrong in it, runs the app on it for a fixed number of
 * frames, and compares the exit code, the messages and the files left on disk. Damage inside a
 * usable folder must end in exit code 0, a warning, the old entry kept under a ".corrupt-" name
 * and an available backend. A folder that cannot be used must end in exit code 1 and a window. All
 * the tests go through Run, and build their folders under the app's own temporary one where they
 * can.
 */
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// The real app on data folders an unlucky player may have: damaged files are set aside and the game
/// plays on as on a fresh folder; a folder it cannot use gets a window saying so, never a crash.
/// </summary>
public sealed class DamagedDataFolderTests : IDisposable
{
    readonly GourmelleApp _app = new();
    string _dir => _app.folder;

    public void Dispose() => _app.Dispose();

    /// <summary>Runs the app on <paramref name="data"/> (given after the app's own folder, so it wins).</summary>
    async Task<(int exitCode, string output)> Run(string data, params string[] args)
    {
        var run = await _app.RunAsync([.. args, "--data-dir", data]);
        // The streams are joined, so a test need not know which of the two carries a message.
        return (run.exitCode, run.stdout + run.stderr);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task Files_with_a_key_twice_are_set_aside_with_a_warning_each_and_the_game_comes_online()
    {
        GourmelleApp.SkipWithoutDisplay();
        string data = Path.Combine(_dir, "data");
        // Creating the inner folder creates data as well; File.WriteAllText makes no folders and
        // would fail without them.
        Directory.CreateDirectory(Path.Combine(data, "analytics"));
        const string twice = "a key appears twice in one object (line 1)";
        // The {0} in each warning is filled with the file's full path once the run is over. The
        // contents hold braces of their own, so only the warning may go through string.Format.
        var damaged = new (string file, string content, string warning)[]
        {
            ("settings.json", "{\"volume\":1,\"volume\":2}", "[warning] Stored settings file {0} could not be read: " + twice),
            ("backend-credentials.json", "{\"deviceId\":\"gd-a\",\"deviceId\":\"gd-b\",\"tokens\":{}}", "[warning] Backend credentials file {0} could not be read: " + twice),
            ("analytics/batch.json", "{\"id\":\"a\",\"id\":\"b\",\"lastSeq\":1,\"events\":[]}", "[warning] Analytics batch file {0} could not be read: " + twice),
            ("analytics/queue.jsonl", "{\"seq\":2,\"seq\":3,\"service\":\"events\",\"name\":\"X\",\"time\":1}\n",
                "[warning] Analytics queue {0} could not be read: 1 of its lines could not be understood (the first is line 1)"),
        };
        foreach (var (file, content, _) in damaged) File.WriteAllText(Path.Combine(data, file), content);
        string shot = Path.Combine(_dir, "menu.png");

        // enough frames for the embedded server to start on a busy machine
        var (exitCode, output) = await Run(data, "--frames", "1500", "--screenshot", shot);

        // Assert.True rather than Assert.Equal, so that a failure prints the app's whole output
        // beside the exit code.
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Screenshots.AssertShowsAGameScreen(shot);
        string log = File.ReadAllText(Path.Combine(data, "gourmelle.log"));
        Assert.DoesNotContain("[error]", log);
        foreach (var (file, content, warning) in damaged)
        {
            string path = Path.Combine(data, file);
            Assert.Contains(string.Format(warning, path) + $"; it was moved to {path}.corrupt-", log);
            // Exactly one moved copy must exist, with its content unchanged; the end of its name
            // is left open by the wildcard.
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"))));
        }
        // the credentials no longer keep it offline
        Assert.Contains("Backend available", log);
    }

    /// <summary>
    /// The strings name the cases in the test report and also choose the branch in the test, so
    /// both places must change together.
    /// </summary>
    public static TheoryData<string> UnusableFolders => new() { "a file", "no write permission" };

    [SkippableTheory]
    [MemberData(nameof(UnusableFolders))]
    [Trait("Category", "GL")]
    public async Task A_folder_that_cannot_be_used_gets_a_window_naming_it_and_the_game_exits_cleanly(string kind)
    {
        GourmelleApp.SkipWithoutDisplay();
        string data;
        if (kind == "a file")
        {
            // A plain file already holds the folder's name, so no directory can be made there,
            // whatever rights the user has.
            data = Path.Combine(_dir, "data");
            File.WriteAllText(data, "a file where the folder should be");
        }
        else
        {
            // sysfs takes no new files from anyone, root included
            Skip.IfNot(Directory.Exists("/sys/kernel"), "needs Linux's /sys");
            data = "/sys/kernel";
        }
        string shot = Path.Combine(_dir, "cannot-start.png");

        var (exitCode, output) = await Run(data, "--frames", "30", "--screenshot", shot);

        // Exit code 1 sets this apart from a refused option, which ends with 2.
        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"gourmelle: the data folder {data} cannot be used: ", output);
        Assert.Contains("--data-dir", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Screenshots.AssertShowsAGameScreen(shot);
        // The player's file must stay where it is and as it was: unlike a damaged file within a
        // data folder, it is not moved aside.
        if (kind == "a file") Assert.Equal("a file where the folder should be", File.ReadAllText(data));
    }

    /// <summary>
    /// Each row gives the file to damage, the name the warning uses for it, and the part of the
    /// message that tells the player what follows.
    /// </summary>
    public static TheoryData<string, string, string> DamagedServerFiles => new()
    {
        { "gourmelle-server.db", "Embedded server database", "the player's photos, votes and prizes on it are in the moved file" },
        { "download-signing.key", "Embedded server signing key", "the server makes a new one" },
    };

    [SkippableTheory]
    [MemberData(nameof(DamagedServerFiles))]
    [Trait("Category", "GL")]
    public async Task A_damaged_file_of_the_embedded_server_is_set_aside_and_the_game_comes_online_on_a_fresh_one(string file, string what, string consequence)
    {
        GourmelleApp.SkipWithoutDisplay();
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "files", "ab"));
        // The picture is planted in both cases, because what happens to it depends on which file
        // is damaged.
        File.WriteAllText(Path.Combine(data, "files", "ab", "photo.jpg"), "a photo the old database knows");
        string path = Path.Combine(data, file);
        File.WriteAllText(path, "damaged beyond use, no database and no key: 0123456789 !!!");
        string shot = Path.Combine(_dir, "menu.png");

        var (exitCode, output) = await Run(data, "--frames", "1500", "--screenshot", shot);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Screenshots.AssertShowsAGameScreen(shot);
        Assert.Contains($"[warning] {what} {path} could not be read: ", output);
        Assert.Contains(consequence, output);
        Assert.Contains("Backend available", output);
        Assert.DoesNotContain("[error]", output);
        // GetFiles lists no directories, so the "-files" folder that appears beside a moved
        // database, whose name fits the pattern too, does not upset the count.
        string aside = Assert.Single(Directory.GetFiles(data, file + ".corrupt-*"));
        Assert.StartsWith("damaged beyond use", File.ReadAllText(aside));
        // the photos' pictures go with the database they belong to; a new key leaves them where they are
        string picture = file == "gourmelle-server.db" ? Path.Combine(aside + "-files", "ab", "photo.jpg") : Path.Combine(data, "files", "ab", "photo.jpg");
        // For the database the picture is read from
        // "gourmelle-server.db.corrupt-…-files/ab/photo.jpg"; for the key, from its first place
        // under "files/ab".
        Assert.Equal("a photo the old database knows", File.ReadAllText(picture));
    }

    /// <summary>
    /// Puts a file where a directory is needed, or a directory where a file is needed, according to
    /// the flag, and expects the same recovery as for damaged content.
    /// </summary>
    [SkippableTheory]
    [InlineData("files", false)]                // a file where the photos' folder belongs
    [InlineData("gourmelle-server.db", true)]   // a folder where the database belongs
    [Trait("Category", "GL")]
    public async Task The_wrong_kind_of_entry_in_the_embedded_server_s_place_is_set_aside_and_the_game_comes_online(string entry, bool folder)
    {
        GourmelleApp.SkipWithoutDisplay();
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, entry);
        if (folder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "not a folder");

        var (exitCode, output) = await Run(data, "--frames", "1500");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"[warning] Embedded server file {path} could not be read: ", output);
        Assert.Contains("Backend available", output);
        Assert.DoesNotContain("[error]", output);
        // Entries rather than files are listed, since in the database case the thing set aside is
        // a directory.
        Assert.Single(Directory.GetFileSystemEntries(data, entry + ".corrupt-*"));
    }
}
