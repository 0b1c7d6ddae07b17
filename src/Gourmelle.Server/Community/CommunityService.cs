/*
 * Provides the activity of simulated players, one pass per RunAsync call. A pass makes sure the
 * accounts exist, tops up the seed photos of each playable scene, casts votes, and then likes and
 * comments on real players' photos. The steps share the cached player list and one random source,
 * and the gallery positions and the time of the last pass are kept in plain fields, so passes must
 * not overlap. Repeated votes and likes are left to the database's unique constraints, whose
 * violations are swallowed.
 */
using com.quorvane.server.api;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using com.quorvane.server.files;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace com.quorvane.server.community;

/// <summary>
/// Simulated players, so that a player alone on the embedded server still gets votes, likes, comments and results.
/// On each worker run they keep a few seed-gallery photos running in every scene's event, vote on running photos
/// with <see cref="PreferenceModel"/>, and like and comment on real players' photos. They never touch a real
/// player's balances or states.
/// </summary>
internal sealed class CommunityService(Db db, Catalogue catalogue, ServerOptions options, IFileStore store, ILogger<CommunityService> log)
{
    /// <summary>
    /// Existing community accounts count towards this number, and only the shortfall is created.
    /// </summary>
    public const int Players = 8;
    public const int RunningSeedPhotosPerScene = 6;
    /// <summary>
    /// A photo with this many comparisons is no longer picked for votes of its own, but it can
    /// still be drawn as another photo's opponent.
    /// </summary>
    public const int TargetComparisons = 8;
    private const int VotesPerPhotoPerRun = 2;
    /// <summary>Likes and comments arrive at these mean rates per running photo, whatever the worker's interval.</summary>
    private static readonly TimeSpan MeanTimeBetweenLikes = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan MeanTimeBetweenComments = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Zero means that no pass has run in this process yet; LikeAndCommentAsync then assumes a
    /// short interval.
    /// </summary>
    private long _lastRun;

    /// <summary>
    /// A configured seed makes the sequence of draws repeatable. Random is not thread-safe, another
    /// reason to keep passes from overlapping.
    /// </summary>
    private readonly Random _random = options.CommunitySeed is { } seed ? new Random(seed) : new Random();
    private readonly IReadOnlyList<SeedPhoto> _gallery = SeedGallery.Load(options.ResolvedSeedGallery);
    /// <summary>
    /// Holds the position of the next gallery entry for each scene id. It lives in memory only, so
    /// a restart begins again at the first entry.
    /// </summary>
    private readonly Dictionary<string, int> _nextSeed = new(StringComparer.Ordinal);
    private List<(string Id, string Name)>? _players;

    public IReadOnlyList<SeedPhoto> Gallery => _gallery;

    /// <summary>
    /// The players come first because every later step draws from them. Seed photos go in before
    /// the voting, so that new ones can be judged, or serve as opponents, in the same pass.
    /// </summary>
    public async Task RunAsync()
    {
        var players = await EnsurePlayersAsync();
        await EnterSeedPhotosAsync(players);
        await VoteAsync(players);
        await LikeAndCommentAsync(players);
    }

    private async Task<List<(string Id, string Name)>> EnsurePlayersAsync()
    {
        // The accounts are looked up once per process; later changes to them, such as a new
        // display name, are not seen until a restart.
        if (_players != null) return _players;
        var existing = await db.ReadAsync(x => x.Accounts.AsNoTracking().Where(a => a.IsCommunity).OrderBy(a => a.CreatedAt)
            .Select(a => new { a.Id, a.DisplayName }).ToListAsync());
        if (existing.Count < Players)
        {
            await db.WriteAsync(async x =>
            {
                // Starts at the existing count: with 5 accounts present, i runs over 5, 6 and 7.
                // Names repeat once the list is used up, and adding i to the creation time gives
                // the new accounts distinct times, so their order when sorted stays fixed.
                for (var i = existing.Count; i < Players; i++)
                    x.Accounts.Add(new Account
                    {
                        Id = Ids.New(),
                        DisplayName = Phrases.Names[i % Phrases.Names.Length],
                        IsCommunity = true,
                        CreatedAt = options.Time.NowMs() + i,
                    });
                await x.SaveChangesAsync();
            });
            existing = await db.ReadAsync(x => x.Accounts.AsNoTracking().Where(a => a.IsCommunity).OrderBy(a => a.CreatedAt)
                .Select(a => new { a.Id, a.DisplayName }).ToListAsync());
        }
        _players = existing.Select(a => (a.Id, a.DisplayName)).ToList();
        return _players;
    }

    private async Task EnterSeedPhotosAsync(List<(string Id, string Name)> players)
    {
        if (_gallery.Count == 0) return;
        var now = options.Time.NowMs();
        foreach (var scene in catalogue.PlayableScenes)
        {
            // An entry without a scene fits every scene.
            var entries = _gallery.Where(g => g.Scene == null || g.Scene == scene.Id).ToList();
            if (entries.Count == 0) continue;
            var running = await db.ReadAsync(x => x.Photos.CountAsync(p => p.IsCommunity && p.SceneId == scene.Id && !p.IsReady && p.VotingEndsAt > now));
            // Fills up to the smaller of the limit and the number of entries: with 4 running and
            // 10 entries it adds two, and with 3 entries in all it stops at three. A skipped file
            // uses up its turn, so its place is filled in a later pass.
            for (var k = running; k < Math.Min(RunningSeedPhotosPerScene, entries.Count); k++)
            {
                // The position moves on before the file is read, so an unreadable entry is passed
                // over next time instead of blocking the scene. The remainder below wraps round to
                // the first entry.
                var i = _nextSeed.GetValueOrDefault(scene.Id);
                _nextSeed[scene.Id] = i + 1;
                var entry = entries[i % entries.Count];
                byte[] bytes;
                try { bytes = await File.ReadAllBytesAsync(entry.File); }
                catch (IOException e)
                {
                    log.LogWarning("Seed photo {File} unreadable: {Reason}", entry.File, e.Message);
                    continue;
                }
                if (!JpegCheck.IsJpeg(bytes))
                {
                    log.LogWarning("Seed photo {File} is not a JPEG; skipped", entry.File);
                    continue;
                }
                var player = players[_random.Next(players.Count)];
                // Props the catalogue does not know are dropped before counting, so PropCount
                // agrees with PropsJson: a hat used twice and a cup used once give 3.
                var props = entry.Props.Where(p => catalogue.FindProp(p.Key) != null).ToDictionary(p => p.Key, p => p.Value);
                // The file is stored before the rows are written, so that the upload row can carry
                // its stored name.
                var stored = await store.SaveAsync(bytes, CancellationToken.None);
                await db.WriteAsync(async x =>
                {
                    // Both ids are made up front because the upload and the photo refer to each
                    // other. The voting end further down falls between half and the whole of the
                    // window: a draw of 0.5 on a 24-hour window gives 18 hours.
                    var photoId = Ids.New();
                    var uploadId = Ids.New();
                    x.Uploads.Add(new Upload { Id = uploadId, AccountId = player.Id, StoredName = stored, Size = bytes.Length, CreatedAt = now, PhotoId = photoId });
                    x.Photos.Add(new Photo
                    {
                        Id = photoId,
                        AccountId = player.Id,
                        AuthorName = entry.Author ?? player.Name,
                        SceneId = scene.Id,
                        Filter = entry.Filter,
                        PropsJson = System.Text.Json.JsonSerializer.Serialize(props),
                        PropCount = props.Values.Sum(),
                        Timer = entry.Timer,
                        UploadId = uploadId,
                        SubmittedAt = now,
                        // staggered, so the gallery does not close all at once
                        VotingEndsAt = now + (long)(options.VotingWindow.TotalMilliseconds * (0.5 + _random.NextDouble() / 2)),
                        IsCommunity = true,
                    });
                    await x.SaveChangesAsync();
                });
            }
        }
    }

    /// <summary>
    /// Carries just the columns that voting and liking need, so the queries do not load whole
    /// photos.
    /// </summary>
    private sealed record Open(string Id, string AccountId, string SceneId, int PropCount, string Filter, long Timer, int Comparisons, bool IsCommunity);

    private async Task VoteAsync(List<(string Id, string Name)> players)
    {
        var now = options.Time.NowMs();
        // False sorts before true, so real players' photos come first, then those with the fewest
        // comparisons. When more than 200 are waiting, seed photos are the ones left for later.
        var needing = await db.ReadAsync(x => x.Photos.AsNoTracking()
            .Where(p => !p.IsReady && p.VotingEndsAt > now && p.Comparisons < TargetComparisons)
            .OrderBy(p => p.IsCommunity).ThenBy(p => p.Comparisons).Take(200)
            .Select(p => new Open(p.Id, p.AccountId, p.SceneId, p.PropCount, p.Filter, p.Timer, p.Comparisons, p.IsCommunity))
            .ToListAsync());
        foreach (var photo in needing)
        {
            // Opponents share the scene but not the author. Photos whose voting has ended qualify
            // too, so a lone running photo can still find a pair.
            var opponents = await db.ReadAsync(x => x.Photos.AsNoTracking()
                .Where(p => p.SceneId == photo.SceneId && p.Id != photo.Id && p.AccountId != photo.AccountId)
                .OrderBy(p => p.Comparisons).Take(50)
                .Select(p => new Open(p.Id, p.AccountId, p.SceneId, p.PropCount, p.Filter, p.Timer, p.Comparisons, p.IsCommunity))
                .ToListAsync());
            if (opponents.Count == 0) continue;
            var votes = photo.IsCommunity ? 1 : VotesPerPhotoPerRun;
            for (var v = 0; v < votes; v++)
            {
                var opponent = opponents[_random.Next(opponents.Count)];
                // Nobody judges a pair that contains a photo of their own. If no one is left, only
                // this vote is skipped and the next one draws another opponent.
                var voters = players.Where(p => p.Id != photo.AccountId && p.Id != opponent.AccountId).ToList();
                if (voters.Count == 0) continue;
                var voter = voters[_random.Next(voters.Count)];
                var aWins = PreferenceModel.Prefers(
                    PreferenceModel.Appeal(photo.PropCount, photo.Filter, photo.Timer),
                    PreferenceModel.Appeal(opponent.PropCount, opponent.Filter, opponent.Timer), _random);
                await CastAsync(voter.Id, photo.SceneId, aWins ? photo.Id : opponent.Id, aWins ? opponent.Id : photo.Id, now);
            }
        }
    }

    private async Task CastAsync(string voterId, string sceneId, string winnerId, string loserId, long now)
    {
        // Orders the two ids the same way whoever wins, so a repeat of the pair by the same voter
        // is recognised even with the opposite result: winner "b" and loser "a" still give low "a"
        // and high "b".
        var (low, high) = string.CompareOrdinal(winnerId, loserId) < 0 ? (winnerId, loserId) : (loserId, winnerId);
        try
        {
            await db.WriteAsync(async x =>
            {
                x.Votes.Add(new Vote { VoterId = voterId, SceneId = sceneId, WinnerId = winnerId, LoserId = loserId, PhotoLowId = low, PhotoHighId = high, CastAt = now });
                // the photos' counters are recounted from the votes by the rating fit
                await x.SaveChangesAsync();
            });
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            // this simulated player judged the pair before
        }
    }

    private async Task LikeAndCommentAsync(List<(string Id, string Name)> players)
    {
        var now = options.Time.NowMs();
        // The first pass counts as five seconds. A clock set back gives 0 and so no likes or
        // comments, and a long pause counts as five minutes at most, which avoids a burst
        // afterwards.
        var elapsed = _lastRun == 0 ? 5000 : Math.Clamp(now - _lastRun, 0, 300_000);
        _lastRun = now;
        // This is the chance of at least one event in the elapsed time at a constant mean rate, so
        // shorter intervals mean smaller chances per pass. Ten seconds give about 0.22 for a like
        // and 0.11 for a comment.
        var likeChance = 1 - Math.Exp(-elapsed / MeanTimeBetweenLikes.TotalMilliseconds);
        var commentChance = 1 - Math.Exp(-elapsed / MeanTimeBetweenComments.TotalMilliseconds);
        var real = await db.ReadAsync(x => x.Photos.AsNoTracking()
            .Where(p => !p.IsCommunity && !p.IsReady && p.VotingEndsAt > now).OrderBy(p => p.SubmittedAt).Take(500)
            .Select(p => new Open(p.Id, p.AccountId, p.SceneId, p.PropCount, p.Filter, p.Timer, p.Comparisons, p.IsCommunity))
            .ToListAsync());
        foreach (var photo in real)
        {
            var quality = PreferenceModel.Quality(PreferenceModel.Appeal(photo.PropCount, photo.Filter, photo.Timer));
            var player = players[_random.Next(players.Count)];
            // A quality of 0.5 leaves the chance as it is, and higher or lower quality raises or
            // reduces it. One player is drawn per photo, so a photo gains at most one like per
            // pass.
            if (_random.NextDouble() < likeChance * (0.5 + quality))
            {
                try
                {
                    await db.WriteAsync(async x =>
                    {
                        x.Likes.Add(new PhotoLike { PhotoId = photo.Id, AccountId = player.Id });
                        await x.SaveChangesAsync();
                        // Runs only after the like row was saved; a repeated like throws before
                        // this point and leaves the counter alone. The database does the adding,
                        // so likes arriving at the same time are not overwritten by a stale count.
                        await x.Photos.Where(p => p.Id == photo.Id).ExecuteUpdateAsync(s => s.SetProperty(p => p.Likes, p => p.Likes + 1));
                    });
                }
                catch (Exception e) when (Db.IsUniqueViolation(e)) { }
            }
            if (_random.NextDouble() < commentChance)
            {
                // Quality affects the tone, not the number of comments: at 0.7 about seven in ten
                // come from the warm phrases.
                var phrases = _random.NextDouble() < quality ? Phrases.Warm : Phrases.Mild;
                var text = phrases[_random.Next(phrases.Length)];
                try
                {
                    await db.WriteAsync(async x =>
                    {
                        x.Comments.Add(new Comment { PhotoId = photo.Id, AuthorId = player.Id, AuthorName = player.Name, Message = text, CreatedAt = now });
                        await x.SaveChangesAsync();
                    });
                }
                catch (Exception e) when (Db.IsUniqueViolation(e)) { }
            }
        }
    }
}
