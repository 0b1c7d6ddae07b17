using com.quorvane.contracts;
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// Voting in the real window against the embedded server: other chefs' photos, uploaded beside the
/// app through the server's API, judged two at a time through the real input layer.
/// </summary>
public sealed class VoteJourneyTests : IDisposable
{
    const string Password = "tea-and-tarts";

    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_first_vote_set_judges_other_chefs_photos_pair_by_pair_and_ends_back_at_the_tables()
    {
        GourmelleApp.SkipWithoutDisplay();
        int starts = _app.EmbeddedServerStarts();
        await using var drive = _app.Drive();
        var server = await _app.EmbeddedServerAsync(starts);

        // Ann has three plates behind her, which opens voting; three other chefs each share a tart
        using var ann = await ServerPlayer.RegisterAsync(server, "ann_chef", Password, "Ann");
        var own = await ann.PlateUntilVotingOpensAsync();
        Assert.Equal(7, await ann.FtueStateAsync()); // ThirdPlateDone
        var others = new[] { "Bea", "Cal", "Dev" };
        for (int i = 0; i < others.Length; i++)
        {
            using var chef = await ServerPlayer.JoinAsync(server, others[i]);
            await chef.PlateAsync("tarts", 10 + i);
        }
        // a first judge, so that the photos have ratings of their own once the server's worker has run (every 5 s)
        using (var eve = await ServerPlayer.JoinAsync(server, "Eve"))
            Assert.True(await eve.VoteAsync() > 0);
        await Task.Delay(TimeSpan.FromSeconds(6));

        await MenuDriving.SignInAsync(drive, "ann_chef", Password);
        await drive.SendOkAsync("expect @\"Tabs/Vote Tab/Badge\"");
        await drive.SendOkAsync("tap \"Vote\"");
        await drive.SendOkAsync("expect ~\"Time to be the judge!\" 10");
        await drive.SendOkAsync("tap \"OK\"");

        // three chefs' tarts, and the community's plated photos from the gallery the game ships, make the set
        string count = await MenuDriving.TextAtAsync(drive, "@\"Progress/Count\"");
        int pairs = int.Parse(count[(count.IndexOf('/') + 1)..]);
        Assert.InRange(pairs, 3, 5);
        for (int pair = 1; pair <= pairs; pair++)
        {
            await drive.SendOkAsync("expect @\"Photo A/Frame/Photo\" 20");
            await drive.SendOkAsync("expect @\"Photo B/Frame/Photo\" 20");
            await drive.SendOkAsync($"expect \"{pair - 1}/{pairs}\"");
            string a = await MenuDriving.TextAtAsync(drive, "@\"Photo A/Details/Author\"");
            string b = await MenuDriving.TextAtAsync(drive, "@\"Photo B/Details/Author\"");
            // never her own
            Assert.NotEqual("Ann", a);
            Assert.NotEqual("Ann", b);
            // the stars stay hidden until the pick
            await drive.SendOkAsync("expect-no @\"Photo A/Details/Rating\" 0");

            await drive.SendOkAsync(pair % 2 == 1 ? "tap @\"Photo B\"" : "tap @\"Photo A\"");
            await drive.SendOkAsync("expect \"Next pair\" 2");
            await drive.SendOkAsync($"expect \"{pair}/{pairs}\"");
            await drive.SendOkAsync($"expect @\"Photo {(pair % 2 == 1 ? 'B' : 'A')}/Frame/Check\"");
            await drive.SendOkAsync("expect @\"Photo A/Details/Rating\" 3");
            await drive.SendOkAsync("expect @\"Photo B/Details/Rating\" 3");
            if (pair == 1)
            {
                await drive.SendOkAsync("wait 1.5"); // the shrink and the stars filling
                await drive.SendOkAsync("shot vote-pair.png");
            }
            // a second tap on a judged pair changes nothing
            await drive.SendOkAsync(pair % 2 == 1 ? "tap @\"Photo A/Frame\"" : "tap @\"Photo B/Frame\"");
            await drive.SendOkAsync($"expect \"{pair}/{pairs}\"");
            await drive.SendOkAsync("tap \"Next pair\"");
        }

        // the end of the first set, and back at the tables
        await drive.SendOkAsync("expect ~\"Great taste!\" 10");
        await drive.SendOkAsync("tap \"OK\"");
        await drive.SendOkAsync("expect \"This week's tables\" 10");
        await drive.SendOkAsync("expect-no @\"Tabs/Vote Tab/Badge\" 5");

        // every pick reached the server: the set is finished, which moves the first-time flow on
        Assert.Equal(9, await ann.FtueStateAsync()); // VotingComplete
        var run = await drive.EndAsync();
        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("[error]", run.log);
        MenuDriving.KeepShot(run, "vote-pair.png");
    }
}
