/*
 * Starts 300 write units at once on a temporary SQLite database, some of which save a row and then
 * throw. It then checks that each caller got its own result or exception, that each unit ran once,
 * and that only the rows of the successful units were kept.
 */
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>SQLite's group commit: a unit that fails is rolled back alone, and no unit's work runs twice.</summary>
public class GroupCommitTests
{
    [Fact]
    public async Task AFailingUnitRollsBackAloneAndNoUnitRunsTwice()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gourmelle-batch-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            using var db = new Db(DatabaseOptions.Sqlite(Path.Combine(dir, "batch.db")));
            await db.MigrateAsync(CancellationToken.None);
            // One counter per unit, held outside the database so that a rollback can't hide a
            // second run.
            var runs = new int[300];
            // many units at once, so that they share batches; every seventh writes and then fails
            var units = Enumerable.Range(0, runs.Length).Select(i => db.WriteAsync(async x =>
            {
                Interlocked.Increment(ref runs[i]);
                x.AnalyticsBatches.Add(new AnalyticsBatchRecord { AccountId = "a", BatchId = $"b{i}", Count = i });
                await x.SaveChangesAsync();
                // Fails after SaveChangesAsync, so the row has already been written and only a
                // rollback can remove it. Units 3, 10, 17 and so on up to 297 fail, 43 in all,
                // which leaves 257 rows.
                if (i % 7 == 3) throw new InvalidOperationException("unit " + i);
                return i;
            })).ToList();
            // ToList has already started the units, so awaiting them one by one here doesn't run
            // them in sequence.
            foreach (var (unit, i) in units.Select((u, i) => (u, i)))
            {
                if (i % 7 == 3) await Assert.ThrowsAsync<InvalidOperationException>(() => unit);
                else Assert.Equal(i, await unit);
            }

            Assert.All(runs, r => Assert.Equal(1, r));
            await using var x = db.Create();
            // Count holds the unit's index, so the stored values tell which units survived.
            var stored = (await x.AnalyticsBatches.Select(b => b.Count).ToListAsync()).ToHashSet();
            Assert.Equal(Enumerable.Range(0, runs.Length).Where(i => i % 7 != 3).ToHashSet(), stored);
        }
        finally
        {
            // Pooled connections keep the database file open, which can block the deletion of the
            // folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
