/*
 * Reads one player's state straight from the embedded server's SQLite file, so a test can check
 * what was stored without going through the API. Read first finds the single matching account,
 * then uses its Id to query photos, scene states and votes, and returns it all as one record. It
 * throws unless exactly one account matches.
 */
using Microsoft.Data.Sqlite;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>What the embedded server holds of the window's player, read from its SQLite file once the app has ended.</summary>
public sealed record PlayerRecords(string displayName, int coins, int ftueState, int plates, IReadOnlyList<string> photoScenes, IReadOnlyDictionary<string, int> sceneStates, int votes)
{
    /// <summary>A real (not simulated) player of a data folder's embedded database: the device's own account, or the one of <paramref name="userName"/>.</summary>
    public static PlayerRecords Read(string dataDir, string? userName = null)
    {
        string file = Path.Combine(dataDir, "gourmelle-server.db");
        // ReadOnly makes a missing file fail on Open instead of being created empty. Without
        // pooling, disposing the connection releases the file, so the data folder can be deleted
        // afterwards.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        string id;
        string name;
        int coins, ftue, plates;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = userName is null
                ? "SELECT Id, DisplayName, Coins, FtueState, PlateCount FROM accounts WHERE IsCommunity = 0 AND UserName IS NULL"
                : "SELECT Id, DisplayName, Coins, FtueState, PlateCount FROM accounts WHERE UserName = $user";
            command.Parameters.AddWithValue("$user", (object?)userName ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            if (!reader.Read()) throw new InvalidOperationException("the embedded server holds no player");
            (id, name, coins, ftue, plates) = (reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt32(4));
            // A second row would leave it to chance which account was read, so two device accounts
            // in one folder fail here.
            if (reader.Read()) throw new InvalidOperationException("the embedded server holds more than one player");
        }
        var photos = new List<string>();
        using (var command = connection.CreateCommand())
        {
            // A scene plated twice appears twice in the list, in order of submission.
            command.CommandText = "SELECT SceneId FROM photos WHERE AccountId = $id ORDER BY SubmittedAt";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            while (reader.Read()) photos.Add(reader.GetString(0));
        }
        var states = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var command = connection.CreateCommand())
        {
            // A scene without a row is absent from the dictionary, not present with state 0.
            command.CommandText = "SELECT SceneId, State FROM scene_states WHERE AccountId = $id";
            command.Parameters.AddWithValue("$id", id);
            using var reader = command.ExecuteReader();
            while (reader.Read()) states[reader.GetString(0)] = reader.GetInt32(1);
        }
        int votes;
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT COUNT(*) FROM votes WHERE VoterId = $id";
            command.Parameters.AddWithValue("$id", id);
            // SQLite returns COUNT(*) as a boxed long, which a plain cast to int would reject.
            votes = Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        return new PlayerRecords(name, coins, ftue, plates, photos, states, votes);
    }
}
