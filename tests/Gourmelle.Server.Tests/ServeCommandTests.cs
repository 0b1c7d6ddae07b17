/*
 * Checks how ServeCommand.Parse turns arguments, an environment table and an optional settings
 * file into server options. No server is started: each test passes its own Hashtable and file
 * path, null meaning no file, and inspects the options or the exception.
 */
using System.Collections;

namespace com.quorvane.server.tests;

/// <summary>`gourmelle serve` settings: command line over environment over appsettings.json.</summary>
public class ServeCommandTests
{
    [Fact]
    public void HostedDefaultsKeepDebugEventsAndCommunityOff()
    {
        var o = ServeCommand.Parse([], new Hashtable(), null);
        Assert.False(o.AllowDebugEvents);
        Assert.False(o.CommunityEnabled);
        Assert.Equal(DatabaseProvider.Sqlite, o.Database.Provider);
        Assert.Equal(["http://0.0.0.0:8080"], o.Urls);
    }

    [Fact]
    public void CommandLineOverridesEnvironmentOverridesAppSettings()
    {
        var file = Path.GetTempFileName();
        File.WriteAllText(file, """{ "Gourmelle": { "Urls": "http://127.0.0.1:7000", "Community": "on", "StartingCoins": 5 } }""");
        try
        {
            // Each setting appears in a different set of sources: Urls in all three, Community in
            // the file and on the command line, coins only in the file, gems only here. PATH
            // stands for the unrelated variables that any environment holds.
            var env = new Hashtable { ["GOURMELLE_URLS"] = "http://127.0.0.1:7100", ["GOURMELLE_STARTING_GEMS"] = "3", ["PATH"] = "/bin" };
            var o = ServeCommand.Parse(
                ["serve", "--urls", "http://127.0.0.1:7200;http://[::1]:7200", "--db", "postgres:Host=db;Database=g", "--files", "/srv/files",
                    "--allow-debug-events", "--community", "off", "--content", "/srv/content"], env, file);
            Assert.Equal(["http://127.0.0.1:7200", "http://[::1]:7200"], o.Urls);
            // The part before the first colon selects the provider and the rest is the connection
            // string.
            Assert.Equal(DatabaseOptions.Postgres("Host=db;Database=g"), o.Database);
            Assert.Equal("/srv/files", o.FilesDirectory);
            Assert.Equal("/srv/content", o.ContentDirectory);
            // The flag was followed directly by another option, so without a value it means on.
            Assert.True(o.AllowDebugEvents);
            Assert.False(o.CommunityEnabled);
            Assert.Equal(5, o.StartingCoins);
            Assert.Equal(3, o.StartingGems);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ClusterSettingsComeThroughTheEnvironmentAndTheCommandLine()
    {
        // The last name has the settings' prefix but is no setting; it must be passed over, not
        // refused.
        var env = new Hashtable { ["GOURMELLE_REDIS"] = "10.0.0.5:6379", ["GOURMELLE_DRAIN_SECONDS"] = "7", ["GOURMELLE_TEST_POSTGRES"] = "ignored" };
        var o = ServeCommand.Parse(["--files", "db", "--trusted-proxy", "10.0.0.2;10.0.0.3", "--node-name", "a", "--rate-limits", "false"], env, null);
        Assert.Equal("10.0.0.5:6379", o.Redis);
        Assert.Equal(TimeSpan.FromSeconds(7), o.DrainTime);
        // The value db for --files selects the database as file store and is not taken as a folder
        // name.
        Assert.True(o.FilesInDatabase);
        Assert.Equal(["10.0.0.2", "10.0.0.3"], o.TrustedProxies.Select(a => a.ToString()));
        Assert.Equal("a", o.NodeName);
        Assert.False(o.RateLimits.Enabled);
    }

    /// <summary>
    /// In order: a bad address, number, provider and switch value, an unknown option, an option
    /// without its value, and a word that belongs to no option.
    /// </summary>
    [Theory]
    [InlineData("--trusted-proxy", "a-proxy")]
    [InlineData("--drain-seconds", "soon")]
    [InlineData("--db", "mysql:x")]
    [InlineData("--community", "maybe")]
    [InlineData("--colour", "blue")]
    [InlineData("--urls")]
    [InlineData("stray")]
    public void BadArgumentsAreRefused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => ServeCommand.Parse(args, new Hashtable(), null));

    [Fact]
    public void DebugFlagTakesAnOptionalValue()
    {
        // The word false must be consumed as the flag's value; left over, it would be refused like
        // the stray word above.
        Assert.False(ServeCommand.Parse(["--allow-debug-events", "false", "--community", "on"], new Hashtable(), null).AllowDebugEvents);
        Assert.True(ServeCommand.Parse(["--allow-debug-events=true"], new Hashtable(), null).AllowDebugEvents);
    }
}
