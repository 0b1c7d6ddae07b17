/*
 * Checks how a server start reports options, files, databases or addresses it cannot work with.
 * Each test instance gets its own temp root, which the constructor fills with a content catalogue
 * and Dispose deletes. The main theory looks up a Breakages entry by name, lets it spoil the
 * options or the folder, starts the server and compares the exception with what the entry
 * returned. The damage and restart tests first run a real server to fill a SQLite file, and the
 * last test goes through ServeCommand to check the printed line and exit code.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using com.quorvane.server.tests.support;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace com.quorvane.server.tests;

/// <summary>
/// A start that cannot succeed says why in one line naming the setting and the file or address, as a
/// <see cref="ServerStartException"/> with its exit code, never as a stack trace.
/// </summary>
public sealed class StartFailureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gourmelle-test-" + Guid.NewGuid().ToString("N")[..10]);

    public StartFailureTests() => Content.Write(Path.Combine(_root, "content"));

    public void Dispose()
    {
        // Pooled connections keep the SQLite file open, which on Windows would make deleting the
        // folder fail.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Builds new options over the same root on each call, so a second start within one test finds
    /// the data the first one left.
    /// </summary>
    private ServerOptions Options()
    {
        var o = ServerOptions.Embedded(Path.Combine(_root, "data"));
        o.ContentDirectory = Path.Combine(_root, "content");
        o.CommunityEnabled = false;
        o.WorkerInterval = null;
        o.WarmUp = false;
        return o;
    }

    /// <summary>
    /// Creates the data folder but not the file, because the breakages write there before any
    /// server has run.
    /// </summary>
    private string DataFile(string name)
    {
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        return Path.Combine(_root, "data", name);
    }

    /// <summary>Listeners that keep a port taken until the test is done.</summary>
    private static readonly List<TcpListener> Held = [];

    /// <summary>What to break, and what the failure must then say: its kind, setting and the file or address it names.</summary>
    private static readonly Dictionary<string, Func<StartFailureTests, ServerOptions, (StartFailure, string Setting, string? Named)>> Breakages = new()
    {
        ["text where the database should be"] = (t, o) =>
        {
            // A SQLite file begins with a fixed header, so a page of plain text is recognisably
            // not a database.
            File.WriteAllText(t.DataFile("gourmelle-server.db"), new string('x', 4096));
            // The connection string is the bare file path here: the tests open the file by it and
            // expect it again in the exception's Path.
            return (StartFailure.DatabaseDamaged, "--db", o.Database.ConnectionString);
        },
        ["an unnamed SQLite database"] = (_, o) =>
        {
            o.Database = DatabaseOptions.Sqlite("");
            return (StartFailure.Database, "--db", null);
        },
        ["an in-memory SQLite database"] = (_, o) =>
        {
            o.Database = DatabaseOptions.Sqlite(":memory:");
            // A null name means there is no file or address to report, so the test skips that
            // check.
            return (StartFailure.Database, "--db", null);
        },
        ["a folder where the database should be"] = (t, o) =>
        {
            // The path exists but is a directory, so it cannot be opened as a file, unlike the
            // text file above, which opens and then proves unreadable.
            Directory.CreateDirectory(t.DataFile("gourmelle-server.db"));
            return (StartFailure.DatabaseUnopenable, "--db", o.Database.ConnectionString);
        },
        ["a file where the files folder should be"] = (t, o) =>
        {
            // A plain file already holding the name prevents a folder from being created there.
            var files = Path.Combine(t._root, "files");
            File.WriteAllText(files, "");
            o.FilesDirectory = files;
            return (StartFailure.Folder, "--files", files);
        },
        ["a file where the data folder should be"] = (t, o) =>
        {
            o.DataDirectory = Path.Combine(t._root, "plain-file");
            File.WriteAllText(o.DataDirectory, "");
            return (StartFailure.Folder, "--data", o.DataDirectory);
        },
        ["a configured key that is not base64"] = (_, o) =>
        {
            // The exclamation mark lies outside the base64 alphabet, so decoding has to fail.
            o.SigningKey = "not base64 at all!";
            return (StartFailure.SigningKey, "GOURMELLE_SIGNING_KEY", null);
        },
        ["a configured key too short"] = (_, o) =>
        {
            // Sixteen bytes encode to 24 valid base64 characters, so the text decodes and only the
            // key's length is left to object to.
            o.SigningKey = Convert.ToBase64String(new byte[16]);
            return (StartFailure.SigningKey, "GOURMELLE_SIGNING_KEY", null);
        },
        ["a damaged key file"] = (t, _) =>
        {
            // No key is configured in this case, so the one in the data folder counts, and the
            // failure names --data plus the file instead of the environment variable.
            var key = t.DataFile("download-signing.key");
            File.WriteAllText(key, "garbage!");
            return (StartFailure.SigningKey, "--data", key);
        },
        ["a port in use"] = (_, o) =>
        {
            // Port 0 lets the system pick a free port; the started listener then occupies it, and
            // the URL is built from the port actually assigned.
            var taken = new TcpListener(IPAddress.Loopback, 0);
            taken.Start();
            var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";
            o.Urls = [url];
            // The static list keeps the listener reachable, and so listening, after this lambda
            // returns.
            Held.Add(taken);
            return (StartFailure.Address, "--urls", url);
        },
        ["an address that is not one"] = (_, o) =>
        {
            o.Urls = ["no-address"];
            return (StartFailure.Address, "--urls", "no-address");
        },
    };

    /// <summary>
    /// Only the names go to xUnit, as plain strings it can display; the test uses them to find the
    /// delegate again.
    /// </summary>
    public static TheoryData<string> Cases => new(Breakages.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EachFailureIsOneLineNamingTheSettingAndTheFileOrAddress(string breakage)
    {
        var options = Options();
        // The breakage changes the options in place, so it has to run before the start that uses
        // them.
        var (failure, setting, named) = Breakages[breakage](this, options);
        var e = await Assert.ThrowsAsync<ServerStartException>(() => GourmelleServer.StartAsync(options));
        Assert.Equal(failure, e.Failure);
        Assert.Equal(setting, e.Setting);
        Assert.StartsWith(setting + ": ", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        if (named != null) Assert.Contains(named, e.Message);
        // The null check applies to all three kinds. A damaged key file must appear in Path, a bad
        // configured key has no file to compare, and folder and address failures are checked
        // through the message alone.
        if (failure is StartFailure.DatabaseDamaged or StartFailure.DatabaseUnopenable or StartFailure.SigningKey && named != null) Assert.Equal(named, e.Path);
        Assert.Equal(ServerStartException.ExitCodeOf(failure), e.ExitCode);
        lock (Held) foreach (var l in Held) l.Stop();
    }

    /// <summary>A database of a stopped server with some players in it.</summary>
    private async Task<string> UsedDatabaseAsync()
    {
        var options = Options();
        await using (var server = await GourmelleServer.StartAsync(options))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            for (var i = 0; i < 40; i++)
                (await http.PostAsync(contracts.ApiRoutes.AuthDevice,
                    new StringContent($$"""{"deviceId":"device-{{i:D6}}-{{Guid.NewGuid():N}}"}""", System.Text.Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();
        }
        // Closing the last connections lets SQLite move its write-ahead log into the main file.
        SqliteConnection.ClearAllPools();
        // The log must be gone or empty: pages still in it would not be touched by damage done to
        // the main file.
        Assert.False(File.Exists(options.Database.ConnectionString + "-wal") && new FileInfo(options.Database.ConnectionString + "-wal").Length > 0);
        return options.Database.ConnectionString;
    }

    [Theory]
    [InlineData("cut in half")]
    [InlineData("its last page overwritten")]
    public async Task ADamagedDatabaseStopsTheStartNamingTheFile(string damage)
    {
        var path = await UsedDatabaseAsync();
        if (damage == "cut in half")
        {
            await using var f = new FileStream(path, FileMode.Open);
            // Halves the file and rounds down to whole 4096-byte pages: 102400 bytes become 51200,
            // then 12 pages or 49152 bytes. Whole pages go missing, with none torn.
            f.SetLength(f.Length / 2 / 4096 * 4096);
        }
        else
        {
            await using var f = new FileStream(path, FileMode.Open);
            // Overwrites the last page in place, so the file keeps its length and only its
            // contents can give the damage away. The byte pattern wraps at 256: 11, 48, 85 and so
            // on, with 14 at index 7.
            f.Seek(-4096, SeekOrigin.End);
            await f.WriteAsync(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
        }
        var e = await Assert.ThrowsAsync<ServerStartException>(() => GourmelleServer.StartAsync(Options()));
        Assert.Equal(StartFailure.DatabaseDamaged, e.Failure);
        Assert.Equal(path, e.Path);
        Assert.StartsWith($"--db: the SQLite file {path} is damaged", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public async Task AWholeDatabaseStartsAgainAfterItsCheck()
    {
        var path = await UsedDatabaseAsync();
        await using var server = await GourmelleServer.StartAsync(Options());
        await using var db = server.Services.GetRequiredService<data.Db>().Create();
        // One account for each of the 40 device sign-ins, so the start neither lost nor recreated
        // the data.
        Assert.Equal(40, await db.Accounts.CountAsync());
        Assert.DoesNotContain(await db.Database.SqlQueryRaw<string>($"SELECT \"MigrationId\" AS \"Value\" FROM \"{data.Db.HistoryTable}\"").ToListAsync(),
            id => id.Contains("write test"));
        Assert.True(File.Exists(path));
    }

    [SkippableTheory]
    [InlineData("Password=wrong", "refused the sign-in")]
    [InlineData("Port=1", "cannot be reached")]
    public async Task APostgresServerThatRefusesOrIsNotThereIsNamedWithoutItsPassword(string change, string says)
    {
        Postgres.SkipUnlessConfigured(DbKind.Postgres);
        // Three seconds bound the wait for a server that does not answer.
        var b = new NpgsqlConnectionStringBuilder(Postgres.ConnectionString) { Timeout = 3 };
        // Splits "Port=1" into key and value, so that a single part of the working connection
        // string is replaced.
        var (key, value) = (change.Split('=')[0], change.Split('=')[1]);
        b[key] = value;
        var options = Options();
        options.Database = DatabaseOptions.Postgres(b.ConnectionString);
        var e = await Assert.ThrowsAsync<ServerStartException>(() => GourmelleServer.StartAsync(options));
        Assert.Equal(StartFailure.Database, e.Failure);
        Assert.Contains(says, e.Message);
        Assert.Contains($"{b.Host}:{b.Port}", e.Message);
        // The builder's current password is "wrong" in the first case and the real one in the
        // second; neither may reach the message.
        Assert.DoesNotContain(b.Password!, e.Message);
        Assert.Equal(4, e.ExitCode);
    }

    [Fact]
    public async Task ServePrintsTheOneLineAndExitsWithItsCode()
    {
        var dataFile = Path.Combine(_root, "plain-file");
        File.WriteAllText(dataFile, "");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = await ServeCommand.RunAsync(["--data", dataFile, "--content", Path.Combine(_root, "content"), "--urls", "http://127.0.0.1:0"],
            new Hashtable(), output, errors, CancellationToken.None);
        Assert.Equal(5, code);
        // Dropping empty entries ignores the final line break, so a second line of text would fail
        // the test.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--data: " + dataFile, line);
    }
}
