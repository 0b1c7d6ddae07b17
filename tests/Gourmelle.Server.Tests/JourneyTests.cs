/*
 * Plays the game from sign-in to reward over HTTP against a test server, checking the player's
 * stored state after each step. The first test follows one photo through upload, storing, rating
 * and claim, with exact balances. The second takes the FTUE state through four scenes to ShownEnd,
 * with the community switched on. Both move the server's clock with server.Time.Advance and then
 * run the worker by hand, so a result that falls due by time is asserted only after both calls, in
 * that order. The tests sit in an abstract class that takes the database kind, and two sealed
 * subclasses run them on SQLite and PostgreSQL.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using F = com.quorvane.contracts.FtueStateValue;
using S = com.quorvane.contracts.SceneStateValue;

namespace com.quorvane.server.tests;

/// <summary>A player's whole way through the game, over real HTTP.</summary>
public abstract class JourneyTests(DbKind kind)
{
    [SkippableFact]
    public async Task FullJourney_SignInToClaim()
    {
        // Comes before the server starts, so that a run without PostgreSQL configured ends as
        // skipped instead of failing at start-up; SkippableFact is what lets a test end that way.
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = server.NewPlayer();

        var signIn = (await ann.SignInDeviceAsync()).Ok().Object;
        Assert.True(signIn["newPlayer"]!.GetValue<bool>());
        Assert.Equal("", signIn["displayName"]!.GetValue<string>());
        var account = await ann.AccountAsync();
        Assert.Equal(1000, account["currencies"]!["COINS"]!.GetValue<int>());
        Assert.Equal(20, account["currencies"]!["GEM"]!.GetValue<int>());
        Assert.Equal((int)F.None, account["scriptData"]!["ftue_state"]!.GetValue<int>());
        var states = account["scriptData"]!["sceneStates"]!.AsArray().Select(s => (s!["id"]!.GetValue<string>(), s["state"]!.GetValue<int>())).ToList();
        // Order counts here, since the lists are compared item by item: a new account has one open
        // scene, three locked ones and a last one that is Unavailable rather than Locked.
        Assert.Equal([("tarts", (int)S.Unlocked), ("drinks", (int)S.Locked), ("icecream", (int)S.Locked), ("roast", (int)S.Locked), ("soon", (int)S.Unavailable)], states);

        // the name change keeps a new account at None, so scene selection can show the first-card hint
        (await ann.PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = "  Ann  " })).Ok();
        account = await ann.AccountAsync();
        // The name was sent with two spaces on either side, so this also checks that it is trimmed
        // before it is stored.
        Assert.Equal("Ann", account["displayName"]!.GetValue<string>());
        Assert.Equal((int)F.None, await ann.FtueAsync());

        // a second device sign-in finds the same account
        var again = (await ann.PostAsync(ApiRoutes.AuthDevice, new JsonObject { ["deviceId"] = ann.DeviceId }, auth: false)).Ok().Object;
        Assert.False(again["newPlayer"]!.GetValue<bool>());
        Assert.Equal(ann.UserId, again["userId"]!.GetValue<string>());
        Assert.Equal("Ann", again["displayName"]!.GetValue<string>());

        (await ann.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" })).Ok();
        // Entering the first scene is what moves the state from None to TutorialDone.
        Assert.Equal((int)F.TutorialDone, await ann.FtueAsync());

        var jpeg = Jpegs.Make(1);
        var imageId = await ann.UploadAsync(jpeg);
        var file = (await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File(imageId)))).Ok().Object;
        Assert.Equal(jpeg.Length, file["size"]!.GetValue<long>());
        // A new HttpClient without the player's session fetches the picture, so the URL must work
        // by itself, and the bytes must come back exactly as uploaded.
        using (var download = await new HttpClient().GetAsync(file["url"]!.GetValue<string>()))
        {
            Assert.Equal("image/jpeg", download.Content.Headers.ContentType!.MediaType);
            Assert.Equal(jpeg, await download.Content.ReadAsByteArrayAsync());
        }

        // 2 strawberries (10 coins each) and a gold leaf (2 gems); the client's own totals are ignored
        var record = Player.Record("tarts", imageId, new JsonObject { ["strawberry"] = 2, ["goldleaf"] = 1 });
        record["spentCoins"] = 0;
        var stored = (await ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = record })).Ok();
        var photoId = stored.ScriptData["uuid"]!.GetValue<string>();
        // Coins: 1000 - 2 × 10 + 150 credited on storing = 1130. Gems: 20 - 2 = 18. The spentCoins
        // of 0 in the record must not change either sum.
        Assert.Equal((1000 - 20 + 150, 20 - 2), await ann.BalancesAsync());
        Assert.Equal((int)F.FirstPlateDone, await ann.FtueAsync());
        // The clock has not been advanced yet, so the photo is stored at Start and its voting
        // window ends three minutes later, in Unix seconds.
        var windowEnd = TestServer.Start.AddMinutes(3).ToUnixTimeSeconds();
        Assert.Equal(((int)S.VotingTimed, windowEnd), await ann.SceneAsync("tarts"));
        // The first plate takes drinks from Locked to Ready, not to Unlocked; that takes an
        // UnlockScene event, as the second test sends.
        Assert.Equal((int)S.Ready, (await ann.SceneAsync("drinks")).State);

        var results = await ann.ResultsAsync();
        var entry = results[photoId]!;
        Assert.False(entry["isReady"]!.GetValue<bool>());
        Assert.Null(entry["starRating"]);
        Assert.Equal(imageId, entry["photoImageID"]!.GetValue<string>());
        Assert.Equal("Tart Atelier", entry["sceneDisplayTitle"]!.GetValue<string>());
        Assert.Equal(TestServer.Start.ToUnixTimeSeconds(), entry["timeStamp"]!.GetValue<double>());
        // Until the photo is rated, a claim is refused with a conflict.
        Assert.Equal(409, (int)(await ann.ClaimAsync(photoId)).Status);

        // the window closes: the worker rates the photo and hands the scene over for claiming
        server.Time.Advance(TimeSpan.FromMinutes(2));
        // Two of the three minutes have passed, so this run must leave the scene as it is; the run
        // after the third minute is the one that changes it.
        await server.RunWorkerAsync();
        Assert.Equal((int)S.VotingTimed, (await ann.SceneAsync("tarts")).State);
        server.Time.Advance(TimeSpan.FromMinutes(1));
        await server.RunWorkerAsync();
        // The scene still carries the old window end as its time after the state has changed.
        Assert.Equal(((int)S.CanClaim, windowEnd), await ann.SceneAsync("tarts"));

        entry = (await ann.ResultsAsync())[photoId]!;
        Assert.True(entry["isReady"]!.GetValue<bool>());
        var stars = entry["starRating"]!.GetValue<float>();
        Assert.InRange(stars, 0f, 5f);
        Assert.Empty(entry["comments"]!.AsArray());

        // Read after the rating and just before the claim, so that the difference afterwards is
        // the reward alone.
        var before = await ann.BalancesAsync();
        var paid = (await ann.ClaimAsync(photoId)).Ok().ScriptData["paid"]!;
        // The reward follows the stars shown: 50 coins from 0.5 stars, and 5 gems as well from
        // 4.9. So 0.4 pays (0, 0), 2.5 pays (50, 0) and 4.9 pays (50, 5).
        var expected = (stars >= 0.5f ? 50 : 0, stars >= 4.9f ? 5 : 0);
        Assert.Equal(expected, (paid["COINS"]!.GetValue<int>(), paid["GEM"]!.GetValue<int>()));
        Assert.Equal((before.Coins + expected.Item1, before.Gems + expected.Item2), await ann.BalancesAsync());
        Assert.Equal((int)S.Unlocked, (await ann.SceneAsync("tarts")).State);
        Assert.True((await ann.ResultsAsync())[photoId]!["claimed"]!.GetValue<bool>());

        // a second claim succeeds and pays nothing
        var second = (await ann.ClaimAsync(photoId)).Ok().ScriptData["paid"]!;
        Assert.Equal(0, second["COINS"]!.GetValue<int>() + second["GEM"]!.GetValue<int>());
        // Compared with the balance from before the first claim plus one reward, so a second
        // payment would show here even if the answer reported zero.
        Assert.Equal((before.Coins + expected.Item1, before.Gems + expected.Item2), await ann.BalancesAsync());
    }

    [SkippableFact]
    public async Task NewPlayerWithTheCommunity_ReachesFinishedWithinTwentyMinutes()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind, community: true, gallery: 6);
        var ann = await server.NewPlayer().JoinAsync();
        // Counts only the game time that Play advances, not how long the test really runs.
        var elapsed = TimeSpan.Zero;

        // Time moves before each worker run, so the run sees the new time. Whole steps only: two
        // minutes give four runs, and 45 seconds would be rounded up to 60.
        async Task Play(TimeSpan t)
        {
            // the worker runs every 30 s of play
            for (var step = TimeSpan.Zero; step < t; step += TimeSpan.FromSeconds(30))
            {
                server.Time.Advance(TimeSpan.FromSeconds(30));
                elapsed += TimeSpan.FromSeconds(30);
                await server.RunWorkerAsync();
            }
        }
        // Two minutes pass between entering and storing, so the new photo's window starts after
        // them while the windows of earlier photos run on. Returns the uuid that results and
        // claims are looked up by.
        async Task<string> Plate(string scene)
        {
            (await ann.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = scene })).Ok();
            await Play(TimeSpan.FromMinutes(2));
            var image = await ann.UploadAsync();
            return (await ann.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record(scene, image) })).Ok()
                .ScriptData["uuid"]!.GetValue<string>();
        }
        async Task<F> Ftue() => (F)await ann.FtueAsync();

        await server.RunWorkerAsync();
        var first = await Plate("tarts");
        Assert.Equal(F.FirstPlateDone, await Ftue());
        (await ann.EventAsync(EventKeys.UnlockScene, new JsonObject { ["SCENE_ID"] = "drinks" })).Ok();
        Assert.Equal(F.UnlockAnimationDone, await Ftue());

        await Plate("drinks");
        Assert.Equal(F.SecondPlateDone, await Ftue());
        // The first plate was stored at 2:00 and the drinks at 4:00. This minute brings the game
        // to 5:00, when the first window has run its three minutes and the second has not.
        await Play(TimeSpan.FromMinutes(1));
        var results = await ann.ResultsAsync();
        Assert.True(results[first]!["isReady"]!.GetValue<bool>());
        Assert.True(results[first]!["likes"]!.GetValue<int>() + results[first]!["comments"]!.AsArray().Count >= 0);
        // Reading the results above, with the first one ready, is what brings the state here, so
        // that call must come before this check.
        Assert.Equal(F.ResultsShown, await Ftue());
        (await ann.ClaimAsync(first)).Ok();

        // seeing the first results readied ice cream, as its card promises
        Assert.Equal((int)S.Ready, (await ann.SceneAsync("icecream")).State);
        (await ann.EventAsync(EventKeys.UnlockScene, new JsonObject { ["SCENE_ID"] = "icecream" })).Ok();
        var third = await Plate("icecream");
        Assert.Equal(F.ThirdPlateDone, await Ftue());

        // the first vote set: the community's photos are there to judge; judging them readies the roast
        Assert.Equal((int)S.Locked, (await ann.SceneAsync("roast")).State);
        Assert.True(await ann.VoteWholeSetAsync() > 0);
        Assert.Equal(F.VotingComplete, await Ftue());
        Assert.Equal((int)S.Ready, (await ann.SceneAsync("roast")).State);

        await Play(TimeSpan.FromMinutes(3));
        Assert.True((await ann.ResultsAsync())[third]!["isReady"]!.GetValue<bool>());
        (await ann.ClaimAsync(third)).Ok();
        // Neither the third result nor its claim moves the state on; the next change comes with
        // the fourth plate.
        Assert.Equal(F.VotingComplete, await Ftue());

        (await ann.EventAsync(EventKeys.UnlockScene, new JsonObject { ["SCENE_ID"] = "roast" })).Ok();
        var fourth = await Plate("roast");
        Assert.Equal(F.ForthPlateDone, await Ftue());
        await ann.VoteWholeSetAsync();
        Assert.Equal(F.WaitingForVote, await Ftue());
        await Play(TimeSpan.FromMinutes(3));
        // Reached by time and worker runs after the fourth plate and its votes, with no results
        // call in between.
        Assert.Equal(F.Finished, await Ftue());
        // The script plays 15 minutes: four plates of 2, then waits of 1, 3 and 3. That leaves
        // five for any step added later.
        Assert.True(elapsed <= TimeSpan.FromMinutes(20), $"took {elapsed}");

        // the community voted on, liked and commented on the player's photos along the way
        results = await ann.ResultsAsync();
        var mine = results.Select(r => r.Value!).ToList();
        Assert.All(mine, r => Assert.True(r["isReady"]!.GetValue<bool>()));
        // Likes and comments are summed over the player's photos, so a single photo may have none;
        // comparisons are checked below for each photo.
        Assert.True(mine.Sum(r => r["likes"]!.GetValue<int>()) > 0);
        Assert.True(mine.Sum(r => r["comments"]!.AsArray().Count) > 0);
        await using (var db = server.Db())
            Assert.All(db.Photos.Where(p => !p.IsCommunity).ToList(), p => Assert.True(p.Comparisons > 0, $"{p.SceneId} got no votes"));

        // the fourth result collected on the results screen: the end question still waits for the tables
        (await ann.ClaimAsync(fourth)).Ok();
        Assert.Equal(F.Finished, await Ftue());
        (await ann.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" })).Ok();
        // Entering a scene again, not the claim, brings the state to ShownEnd.
        Assert.Equal(F.ShownEnd, await Ftue());
    }
}

/// <summary>
/// xUnit runs no tests from an abstract class, so each database kind needs a subclass such as
/// these.
/// </summary>
public sealed class JourneyTestsOnSqlite() : JourneyTests(DbKind.Sqlite);
public sealed class JourneyTestsOnPostgres() : JourneyTests(DbKind.Postgres);
