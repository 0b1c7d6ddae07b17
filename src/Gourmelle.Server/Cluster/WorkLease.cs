using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.cluster;

/// <summary>
/// A lease in the database that elects the one node that runs the background work (the community, ratings,
/// closing windows, clean-ups). The holder renews it every <see cref="RenewEvery"/>; when the holder dies its lease
/// runs out after <see cref="Lifetime"/>, and the next node to try takes it: within a minute. A node that stops
/// cleanly gives it up at once.
/// </summary>
internal sealed class WorkLease(Db db, ServerOptions options, ILogger<WorkLease> log)
{
    public const string Name = "background-work";
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(10);
    private long _heldUntil;

    public string Holder { get; } = options.ResolvedNodeName;

    /// <summary>True while this node holds the lease, with a margin before it runs out.</summary>
    public bool IsHeld => options.Time.NowMs() < Volatile.Read(ref _heldUntil) - (long)RenewEvery.TotalMilliseconds / 2;

    /// <summary>Takes the lease when it is free or run out, or renews it when held; false when another node holds it.</summary>
    public async Task<bool> TryHoldAsync()
    {
        var now = options.Time.NowMs();
        var until = now + (long)Lifetime.TotalMilliseconds;
        var held = Holder;
        int changed;
        try
        {
            changed = await db.WriteStatementAsync(x => x.Database.ExecuteSqlAsync($"""
                INSERT INTO leases ("Name", "Holder", "ExpiresAt") VALUES ({Name}, {held}, {until})
                ON CONFLICT ("Name") DO UPDATE SET "Holder" = excluded."Holder", "ExpiresAt" = excluded."ExpiresAt"
                WHERE leases."Holder" = excluded."Holder" OR leases."ExpiresAt" < {now}
                """));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // the database is away: keep what we had until it runs out
            log.LogWarning("The background-work lease could not be renewed ({Reason})", e.Message);
            return IsHeld;
        }
        var was = IsHeld;
        Volatile.Write(ref _heldUntil, changed == 1 ? until : 0);
        if (changed == 1 && !was) log.LogInformation("Node {Node} holds the background-work lease", Holder);
        if (changed != 1 && was) log.LogWarning("Node {Node} lost the background-work lease", Holder);
        return changed == 1;
    }

    /// <summary>Gives the lease up (a clean stop), so that another node takes over at its next try.</summary>
    public async Task ReleaseAsync()
    {
        if (Volatile.Read(ref _heldUntil) == 0) return;
        Volatile.Write(ref _heldUntil, 0);
        var held = Holder;
        try
        {
            await db.WriteStatementAsync(x => x.Database.ExecuteSqlAsync($"DELETE FROM leases WHERE \"Name\" = {Name} AND \"Holder\" = {held}"));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogWarning("The background-work lease could not be given up ({Reason}); it runs out by itself", e.Message);
        }
    }

    /// <summary>Who holds the lease now, or null: for tests and operators.</summary>
    public Task<string?> CurrentHolderAsync()
    {
        var now = options.Time.NowMs();
        return db.ReadAsync(x => x.Leases.AsNoTracking().Where(l => l.Name == Name && l.ExpiresAt >= now).Select(l => l.Holder).FirstOrDefaultAsync());
    }
}
