/*
 * Builds new accounts, answers the details query, renames players and moves the first-time flow.
 * NewAccount and AdvanceFtueAsync only change entities tracked by the caller's context, so nothing
 * is stored until the caller saves it. DetailsAsync and ChangeDisplayNameAsync reach the database
 * through Db themselves and throw Unauthorized when no account has the id. FtueProgression decides
 * the next state, and SceneStates turns it into opened scenes.
 */
using com.quorvane.contracts;
using com.quorvane.server.api;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.accounts;

/// <summary>Creating accounts, reading their details and moving their first-time flow.</summary>
internal sealed class AccountService(Db db, Catalogue catalogue, ServerOptions options)
{
    public Account NewAccount(GourmelleDb context, string? deviceId = null, string? userName = null, string? passwordHash = null,
        string displayName = "", bool community = false)
    {
        var account = new Account
        {
            Id = Ids.New(),
            DeviceId = deviceId,
            UserName = userName,
            PasswordHash = passwordHash,
            DisplayName = displayName,
            Coins = options.StartingCoins,
            Gems = options.StartingGems,
            FtueState = (int)FtueStateValue.None,
            IsCommunity = community,
            CreatedAt = options.Time.NowMs(),
        };
        context.Accounts.Add(account);
        context.SceneStates.AddRange(SceneStates.ForNewAccount(catalogue, account.Id));
        return account;
    }

    public async Task<AccountDetailsResponse> DetailsAsync(string accountId)
    {
        await using var context = db.Create();
        var account = await context.Accounts.AsNoTracking().FirstOrDefaultAsync(a => a.Id == accountId)
                      ?? throw ApiException.Unauthorized();
        var rows = await context.SceneStates.AsNoTracking().Where(r => r.AccountId == accountId).ToListAsync();
        return new AccountDetailsResponse(account.DisplayName, account.Id, new Currencies(account.Coins, account.Gems),
            new AccountScriptData(account.FtueState, SceneStates.ToEntries(catalogue, rows)));
    }

    public async Task ChangeDisplayNameAsync(string accountId, string displayName)
    {
        var n = await db.WriteAsync(async x =>
        {
            var changed = await x.Accounts.Where(a => a.Id == accountId).ExecuteUpdateAsync(s => s.SetProperty(a => a.DisplayName, displayName));
            // the name shown under the player's photos follows the account
            await x.Photos.Where(p => p.AccountId == accountId).ExecuteUpdateAsync(s => s.SetProperty(p => p.AuthorName, displayName));
            // Only the account count is returned, so a player without photos still counts as
            // renamed.
            return changed;
        });
        if (n == 0) throw ApiException.Unauthorized();
    }

    /// <summary>
    /// Moves the tracked account's first-time flow after <paramref name="trigger"/>, and opens the scenes the new
    /// state promises (through <paramref name="states"/> when the caller holds them, else loaded here); saved with
    /// the context.
    /// </summary>
    public async Task AdvanceFtueAsync(GourmelleDb context, Account account, FtueTrigger trigger, bool anyReadyResult = false, int claimedPlate = 0,
        SceneStates? states = null)
    {
        if (account.IsCommunity) return;
        var state = (FtueStateValue)account.FtueState;
        var fourthReady = false;
        // The fourth result matters only in WaitingForVote, which a single call can't reach from a
        // state before ThirdPlateDone, so other states skip the query.
        if (state >= FtueStateValue.ThirdPlateDone && state < FtueStateValue.Finished)
        {
            var generation = account.Generation;
            // This asks the database, so an IsReady change not yet saved in the context goes
            // unseen.
            fourthReady = await context.Photos.AnyAsync(p => p.AccountId == account.Id && p.Generation == generation && p.PlateNumber == 4 && p.IsReady);
        }
        var next = FtueProgression.Advance(state, trigger, new FtueFacts(account.PlateCount, anyReadyResult, claimedPlate, fourthReady));
        if (next == state) return;
        account.FtueState = (int)next;
        // Passing an opening state is enough: None to FirstPlateDone opens the second scene, while
        // UnlockAnimationDone to SecondPlateDone opens none and avoids loading the rows.
        if (!SceneStates.OpensScenes(state, next)) return;
        // A caller that has already set scene states must pass its instance: a fresh load misses
        // rows added but not yet saved, and could add a second row for the same scene.
        states ??= await SceneStates.LoadAsync(catalogue, context, account.Id);
        states.OpenForProgress(next);
    }
}
