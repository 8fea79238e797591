using System.Text.Json;
using Npgsql;

namespace Zephra.Server.Cluster;

/// <summary>
/// What each room of the cluster was opened with, and on which silo, in the database: when that
/// silo is lost, another opens the room again under its id (empty, its game called off by
/// <see cref="LostSilos"/>), so its players find it where it was.
/// </summary>
internal sealed class ClusterTables(NpgsqlDataSource database, SiloIdentity silo)
{
    public async Task RecordAsync(string roomId, RoomOpening opening)
    {
        await using var command = database.CreateCommand(
            "INSERT INTO cluster_rooms (room_id, opening, silo) VALUES ($1, $2, $3) ON CONFLICT (room_id) DO UPDATE SET opening = EXCLUDED.opening, silo = EXCLUDED.silo");
        command.Parameters.AddWithValue(roomId);
        command.Parameters.AddWithValue(JsonSerializer.Serialize(opening));
        command.Parameters.AddWithValue(silo.Name);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>The room closed on this silo: nothing to open again.</summary>
    public async Task ForgetAsync(string roomId)
    {
        await using var command = database.CreateCommand("DELETE FROM cluster_rooms WHERE room_id = $1 AND silo = $2");
        command.Parameters.AddWithValue(roomId);
        command.Parameters.AddWithValue(silo.Name);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Takes room <paramref name="roomId"/> over for this silo when the silo that held it is gone;
    /// what it was opened with, or null when it is held by a live silo, by this one, or not at all.
    /// One step in the database, so of several silos trying at once one wins.
    /// </summary>
    public async Task<RoomOpening?> ClaimAsync(string roomId)
    {
        await using var command = database.CreateCommand(
            $"UPDATE cluster_rooms SET silo = $2 WHERE room_id = $1 AND silo <> $2 AND silo NOT IN ({ClusterSchema.AliveSilos}) RETURNING opening");
        command.Parameters.AddWithValue(roomId);
        command.Parameters.AddWithValue(silo.Name);
        return await command.ExecuteScalarAsync().ConfigureAwait(false) is string opening ? JsonSerializer.Deserialize<RoomOpening>(opening) : null;
    }

    /// <summary>The ids of rooms whose silo is gone.</summary>
    public async Task<List<string>> OrphansAsync()
    {
        await using var command = database.CreateCommand($"SELECT room_id FROM cluster_rooms WHERE silo NOT IN ({ClusterSchema.AliveSilos})");
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        var ids = new List<string>();
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }
}
