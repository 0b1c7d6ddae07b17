using com.quorvane.contracts;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.accounts;

/// <summary>
/// A player's scene states. Only scenes whose state differs from the default have a row: placeholders are always
/// Unavailable, other scenes without a row are Locked.
/// </summary>
internal sealed class SceneStates
{
    private readonly Catalogue _catalogue;
    private readonly GourmelleDb _db;
    private readonly Dictionary<string, SceneStateRow> _rows;
    private readonly string _accountId;

    private SceneStates(Catalogue catalogue, GourmelleDb db, string accountId, Dictionary<string, SceneStateRow> rows)
    {
        _catalogue = catalogue;
        _db = db;
        _accountId = accountId;
        _rows = rows;
    }

    /// <summary>Loads the rows tracked, so that changes are saved with the context.</summary>
    public static async Task<SceneStates> LoadAsync(Catalogue catalogue, GourmelleDb db, string accountId)
    {
        var rows = await db.SceneStates.Where(r => r.AccountId == accountId).ToDictionaryAsync(r => r.SceneId, StringComparer.Ordinal);
        return new SceneStates(catalogue, db, accountId, rows);
    }

    /// <summary>The rows of a brand-new account: the first playable scene open, everything else default.</summary>
    public static IEnumerable<SceneStateRow> ForNewAccount(Catalogue catalogue, string accountId)
    {
        var first = catalogue.PlayableScenes.FirstOrDefault();
        if (first != null)
            yield return new SceneStateRow { AccountId = accountId, SceneId = first.Id, State = (int)SceneStateValue.Unlocked };
    }

    public SceneStateValue StateOf(SceneInfo scene)
    {
        if (scene.Placeholder) return SceneStateValue.Unavailable;
        return _rows.TryGetValue(scene.Id, out var r) ? (SceneStateValue)r.State : SceneStateValue.Locked;
    }

    public long SubmitTimeOf(SceneInfo scene) => _rows.TryGetValue(scene.Id, out var r) ? r.SubmitTime : 0;

    public void Set(SceneInfo scene, SceneStateValue state, long submitTime = 0)
    {
        if (scene.Placeholder) return;
        if (_rows.TryGetValue(scene.Id, out var r))
        {
            r.State = (int)state;
            r.SubmitTime = submitTime;
            return;
        }
        r = new SceneStateRow { AccountId = _accountId, SceneId = scene.Id, State = (int)state, SubmitTime = submitTime };
        _rows[scene.Id] = r;
        _db.SceneStates.Add(r);
    }

    /// <summary>
    /// The first-time-flow states that open the second, third and fourth playable scenes, as their entry texts
    /// promise: the first plate opens the second, the first results seen the third, the first vote set the fourth.
    /// A state reached by catching up opens them too, so no player waits on a step they went round.
    /// </summary>
    private static readonly FtueStateValue[] OpenedAt = [FtueStateValue.FirstPlateDone, FtueStateValue.ResultsShown, FtueStateValue.VotingComplete];

    /// <summary>Whether moving the first-time flow from <paramref name="from"/> to <paramref name="to"/> passes a state that opens a scene.</summary>
    public static bool OpensScenes(FtueStateValue from, FtueStateValue to) => OpenedAt.Any(s => from < s && s <= to);

    /// <summary>Makes Ready every still Locked scene that the first-time flow has opened by <paramref name="state"/>.</summary>
    public void OpenForProgress(FtueStateValue state)
    {
        var scenes = _catalogue.PlayableScenes;
        for (var i = 0; i < OpenedAt.Length && i + 1 < scenes.Count; i++)
            if (state >= OpenedAt[i] && StateOf(scenes[i + 1]) == SceneStateValue.Locked)
                Set(scenes[i + 1], SceneStateValue.Ready);
    }

    /// <summary>
    /// After a first photo in <paramref name="scene"/>: beyond the scenes the first-time flow opens, the next Locked
    /// scene in catalogue order becomes Ready.
    /// </summary>
    public void OpenNextAfter(SceneInfo scene)
    {
        var scenes = _catalogue.PlayableScenes;
        var i = scenes.ToList().IndexOf(scene);
        for (var j = Math.Max(i + 1, OpenedAt.Length + 1); j < scenes.Count; j++)
        {
            if (StateOf(scenes[j]) == SceneStateValue.Locked)
            {
                Set(scenes[j], SceneStateValue.Ready);
                return;
            }
        }
    }

    public List<SceneStateEntry> ToEntries() =>
        _catalogue.Scenes.Select(s => new SceneStateEntry(s.Id, (int)StateOf(s), s.Placeholder ? 0 : SubmitTimeOf(s))).ToList();

    /// <summary>Like <see cref="ToEntries"/> from rows read without tracking.</summary>
    public static List<SceneStateEntry> ToEntries(Catalogue catalogue, IEnumerable<SceneStateRow> rows)
    {
        var byId = rows.ToDictionary(r => r.SceneId, StringComparer.Ordinal);
        return catalogue.Scenes.Select(s =>
        {
            if (s.Placeholder) return new SceneStateEntry(s.Id, (int)SceneStateValue.Unavailable, 0);
            return byId.TryGetValue(s.Id, out var r)
                ? new SceneStateEntry(s.Id, r.State, r.SubmitTime)
                : new SceneStateEntry(s.Id, (int)SceneStateValue.Locked, 0);
        }).ToList();
    }
}
