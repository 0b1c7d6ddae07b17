using System.Globalization;
using com.quorvane.contracts;
using Gourmelle.Journey.Tests.Support;
using Xunit;

namespace Gourmelle.Journey.Tests;

/// <summary>
/// Results in the real window against the embedded server: a photo that other chefs judged, its
/// countdown, voting closed through the debug event, the pushed news, the detail with its stars and
/// prizes, and the prize paid once.
/// </summary>
public sealed class ResultsJourneyTests : IDisposable
{
    const string Password = "tea-and-tarts";

    readonly GourmelleApp _app = new();

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    [Trait("Category", "GL")]
    public async Task A_judged_photo_counts_down_is_announced_when_voting_ends_and_pays_its_prizes_once()
    {
        GourmelleApp.SkipWithoutDisplay();
        int starts = _app.EmbeddedServerStarts();
        await using var drive = _app.Drive();
        var server = await _app.EmbeddedServerAsync(starts);

        // Bo's second plate opens Results; two more chefs share tarts, and three judges favour Bo's
        using var bo = await ServerPlayer.RegisterAsync(server, "bo_chef", Password, "Bo");
        string tart = await bo.PlateAsync("tarts", 1);
        await bo.UnlockAsync("drinks");
        await bo.PlateAsync("drinks", 2);
        foreach (var (name, seed) in new[] { ("Cy", 11), ("Di", 12) })
        {
            using var chef = await ServerPlayer.JoinAsync(server, name);
            await chef.PlateAsync("tarts", seed);
        }
        foreach (var name in new[] { "Eli", "Fay", "Gus" })
        {
            using var judge = await ServerPlayer.JoinAsync(server, name);
            await judge.VoteAsync(favourite: tart);
        }
        int coinsBefore = await bo.CoinsAsync();

        await MenuDriving.SignInAsync(drive, "bo_chef", Password);
        await drive.SendOkAsync("tap \"Results\"");
        await drive.SendOkAsync("expect \"Your results\" 10");
        await drive.SendOkAsync("expect \"Tea & Tarts\" 10");
        // the first plates are judged for three minutes
        var left = await drive.SendOkAsync("expect ~\"m left\" 5");
        Assert.Matches(@"^0h 0[0-2]m left$", left.GetProperty("text").GetString());
        await drive.SendOkAsync("expect-no \"Collect\" 0");
        await drive.SendOkAsync("shot results-running.png");

        // voting ends: the server says so, and the news opens the results afresh
        await bo.EventAsync(EventKeys.DebugFinishVoting);
        await drive.SendOkAsync("expect \"Results are in!\" 15");
        await drive.SendOkAsync("expect @\"Tabs/Results Tab/Badge\"");
        await drive.SendOkAsync("tap \"Results are in!\"");
        // two quick taps on Collect: one claim
        string at = await MenuDriving.CentreOfAsync(drive, "@Collect#0 10");
        await drive.SendOkAsync("tap " + at);
        await drive.SendOkAsync("tap " + at);

        // the detail: photo, stars, then the prize tiers one after another
        await drive.SendOkAsync("expect \"Prizes by star rating\" 10");
        await drive.SendOkAsync("expect @\"Results Detail/Detail/Card/Photo\"");
        float rating = float.Parse(await MenuDriving.TextAtAsync(drive, "@\"Results Detail/Detail/Card/Rating Row/Rating\""), CultureInfo.InvariantCulture);
        await drive.SendOkAsync("wait 3.5");
        await drive.SendOkAsync("shot results-detail.png");
        // tarts pay $50 from 3 stars, $120 from 4 and two gems from 4.5: a tick on each tier won, the others greyed
        var tiers = new[] { (stars: 3.0f, coins: 50), (stars: 4.0f, coins: 120), (stars: 4.5f, coins: 0) };
        int wonTiers = tiers.Count(t => rating >= t.stars), won = tiers.Where(t => rating >= t.stars).Sum(t => t.coins);
        const string Ticks = "@\"Results Detail/Detail/Card/Prizes/PrizeReward/Won\"";
        if (wonTiers > 0) await drive.SendOkAsync($"expect {Ticks}#{wonTiers - 1} 0");
        await drive.SendOkAsync($"expect-no {Ticks}#{wonTiers} 0");

        // paid exactly once, and the top bar says so
        Assert.Equal(coinsBefore + won, await bo.CoinsAsync());
        await drive.SendOkAsync("tap \"Back\"");
        await drive.SendOkAsync($"expect \"${coinsBefore + won}\" 5");
        await drive.SendOkAsync("expect \"Share\" 5");

        var run = await drive.EndAsync();
        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("[error]", run.log);
        // the claim went out once; the second tap found it on its way or the detail over the button
        Assert.Single(run.log.Split('\n'), l => l.Contains("\"paid\"", StringComparison.Ordinal));
        MenuDriving.KeepShot(run, "results-detail.png");
    }
}
