/*
 * Plays a full photo round and then checks what it left behind, reading the server's SQLite file
 * directly instead of asking the game. Both tests join the PLATE and FINISH scripts: one runs them
 * straight through on the game's own server, the other starts a server that refuses the first
 * upload and puts the retry between them. Photos reads the stored rows and AssertRecord compares
 * them with what PLATE bought and chose, so a change to PLATE's props or filter must be matched
 * there.
 */
using com.quorvane.server;
using Gourmelle.Journey.Tests.Support;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// A whole round in the real window: the tarts table plated, a filter chosen and its strength set,
/// the photo shot, the plate tilted while it uploads, the voting message, back to the menu. Then the
/// server holds the photo's record and the image cache holds the photo.
/// </summary>
public sealed class PhotoRoundTests : IDisposable
{
    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>Plates the tarts (a stand bought with gems, the rest with coins) and takes the photo.</summary>
    const string PLATE = """
        expect "Take the photo" 30
        wait 0.5
        tap @"Stand/Bubble Widget"
        tap "Glass Cake Stand"
        wait 0.5
        tap @"Base/Bubble Widget"
        tap "Shortcrust Case"
        wait 0.5
        tap @"Filling/Bubble Widget"
        tap "Lemon Curd"
        wait 0.5
        tap @"Fruit/Bubble Widget"
        tap "Strawberries"
        wait 0.5
        tap @"Cream/Bubble Widget"
        tap "Whipped Cream Swirl"
        wait 0.5
        tap @"Dusting/Bubble Widget"
        tap "Icing Sugar Dusting"
        wait 0.5
        tap "Take the photo"
        # the carousel: swipe along it, pick "Frosted" by its card, then turn its strength down
        expect "Pick a filter" 5
        expect-no @"Strength Slider"
        drag "Toasty" -115 0 0.6
        wait 1
        tap "Frosted"
        wait 1
        expect @"Strength Slider" 2
        shot filters.png
        drag @"Strength Slider/Handle Slide Area/Handle" -150 0 0.4
        tap "Shoot"
        expect "Uploading your photo…" 5
        # tilt counts from how the device was held when the stage began, half a second in
        wait 0.6
        tilt 0.8 0.5
        """;

    /// <summary>
    /// Begins while the upload is still under way, hence the 30 s. The tilt set at the end of PLATE
    /// is still held when final-tilted.png is taken, and is only then put back to 0 0.
    /// </summary>
    const string FINISH = """
        expect "Your photo is in voting!" 30
        tap "OK"
        wait 1.5
        shot final-tilted.png
        tilt 0 0
        tap "Back to the menu"
        expect "This week's tables" 10
        """;

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_round_ends_with_the_photo_in_voting_its_record_on_the_server_and_the_photo_in_the_cache()
    {
        GourmelleApp.SkipWithoutDisplay();
        // The "\n" is needed because PLATE ends without a line break; without it the last tilt and
        // the first expect would run together on one line.
        var run = await _app.RunScriptAsync(PLATE + "\n" + FINISH, "--plate", "tarts");
        run.AssertSucceeded();
        Assert.Equal(2, run.screenshots.Count);

        // Single also fails on a second row, so a photo stored twice is caught.
        var record = Assert.Single(Photos(Path.Combine(_app.dataDir, "gourmelle-server.db")));
        AssertRecord(record);
        // The cached file is named by the record's upload id, which ties the picture on disk to
        // the row on the server.
        var cached = Path.Combine(_app.dataDir, "cachedImages", record.uploadId);
        Assert.True(File.Exists(cached), cached);
        // FF D8 is the marker that opens a JPEG file, so the cache holds image data and not, say,
        // an error text.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(cached)[..2]);
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_server_refusing_the_upload_once_brings_the_popup_and_retry_stores_one_record()
    {
        GourmelleApp.SkipWithoutDisplay();
        string dir = Path.Combine(_app.folder, "server");
        // Shared with the request handler below, where requests may run at the same time; hence
        // the Interlocked call.
        int refused = 0;
        var options = ServerOptions.Embedded(dir);
        options.CommunityEnabled = false;
        options.TestFault = async (context, next) =>
        {
            // The order of the conditions matters: the exchange runs only for an upload POST, so
            // other requests don't use up the one refusal. The first upload reads 0, leaves 1 and
            // gets the 503; the retry reads 1 and goes on to the real handler.
            if (context.Request.Method == "POST" && context.Request.Path.Value!.StartsWith("/api/v1/files/upload/", StringComparison.Ordinal)
                && Interlocked.Exchange(ref refused, 1) == 0)
            {
                context.Response.StatusCode = 503;
                await context.Response.WriteAsync("busy");
                // Returning without calling next keeps the refused request from reaching the
                // server's own upload code.
                return;
            }
            await next(context);
        };
        await using var server = await GourmelleServer.StartAsync(options);

        var run = await _app.RunScriptAsync(PLATE + """

            expect "Retry" 20
            expect ~"didn't make it to the tasting table" 1
            shot refused.png
            tap "Retry"
            """ + "\n" + FINISH, "--plate", "tarts", "--server", server.BaseAddress.AbsoluteUri);
        run.AssertSucceeded();
        // The flag never goes above 1, so this shows that the fault did strike, not how often
        // uploads were tried.
        Assert.Equal(1, refused);
        // One row means the refused attempt stored nothing and the retry stored the photo once.
        AssertRecord(Assert.Single(Photos(Path.Combine(dir, "gourmelle-server.db"))));
    }

    static void AssertRecord(PhotoRow record)
    {
        // The 2 gems paid for the cake stand, and the 60 coins are the total for the other five
        // props.
        Assert.Equal(("tarts", "Frosted", 60, 2), (record.sceneId, record.filter, record.spentCoins, record.spentGems));
        // Compares the JSON as text: the order of the props doesn't matter, but a space after the
        // colon would fail the match.
        foreach (var prop in new[] { "glass_cake_stand", "shortcrust_case", "lemon_curd", "strawberries", "whipped_cream", "icing_sugar" })
            Assert.Contains($"\"{prop}\":1", record.props);
    }

    /// <summary>
    /// The parameters follow the column order of the SELECT in Photos, which reads by position;
    /// change both together.
    /// </summary>
    sealed record PhotoRow(string sceneId, string filter, string props, int spentCoins, int spentGems, string uploadId);

    /// <summary>The player's own photo records in a server's SQLite file (the simulated players' are left out).</summary>
    static List<PhotoRow> Photos(string database)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database.
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // on the test folder.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT SceneId, Filter, PropsJson, SpentCoins, SpentGems, UploadId FROM photos WHERE IsCommunity = 0";
        using var reader = command.ExecuteReader();
        var rows = new List<PhotoRow>();
        while (reader.Read())
            rows.Add(new PhotoRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetString(5)));
        return rows;
    }
}
