/*
 * Ends voting early by moving the end time of the caller's unready, still running photos to the
 * present, then running VotingWindows for that account.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.api;
using com.quorvane.server.voting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.events;

/// <summary>DEBUG_FINISH_VOTING: ends the voting windows of the caller's running photos now.</summary>
internal sealed class DebugFinishVotingHandler : IEventHandler
{
    public string Key => EventKeys.DebugFinishVoting;
    public bool IsDebug => true;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var now = c.Time.NowMs();
        await c.Db.WriteAsync(db => db.Photos.Where(p => p.AccountId == c.AccountId && !p.IsReady && p.VotingEndsAt > now)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.VotingEndsAt, now)));
        // Comes after the write has finished, so the shortened end times are already stored when
        // due windows are looked for.
        await c.Services.GetRequiredService<VotingWindows>().CloseDueAsync(c.AccountId);
        return new JsonObject();
    }
}
