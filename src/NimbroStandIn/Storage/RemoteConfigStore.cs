using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>One configuration resource: a version text, its settings as a JSON object, and the name of its payload file, if any.</summary>
public sealed record RemoteConfigResourceRow(string Name, string Version, string KeyValuesJson, string? PayloadFile);

/// <summary>One payload file: its bytes, their SHA-256 (hex) and CRC-32, its version and its description's identifiers.</summary>
public sealed record RemoteConfigFileRow(string Name, byte[] Bytes, string Sha256, uint Crc, int Version, string Guid, int Id, string Alias);

/// <summary>
/// The remote-configuration resources and their payload files, in SQLite with parameterised SQL.
/// Resources are served in the order they were first set. A file's hash and CRC are computed from
/// its bytes; its identifier and number are made when it is first set and kept.
/// </summary>
public sealed class RemoteConfigStore
{
    private static readonly JsonSerializerOptions s_compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private readonly StandInDatabase m_db;

    public RemoteConfigStore(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS remote_config_resources (
                name TEXT PRIMARY KEY,
                version TEXT NOT NULL,
                key_values TEXT NOT NULL,
                payload_file TEXT NULL);
            CREATE TABLE IF NOT EXISTS remote_config_files (
                name TEXT PRIMARY KEY,
                bytes BLOB NOT NULL,
                sha256 TEXT NOT NULL,
                crc INTEGER NOT NULL,
                version INTEGER NOT NULL,
                guid TEXT NOT NULL,
                id INTEGER NOT NULL,
                alias TEXT NOT NULL);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Sets a resource (replacing one of the same name in place); <paramref name="keyValues"/> may hold values of any kind.</summary>
    public void SetResource(string name, string version, JsonObject keyValues, string? payloadFile = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(version);
        ArgumentNullException.ThrowIfNull(keyValues);
        string json = keyValues.ToJsonString(s_compact);
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO remote_config_resources (name, version, key_values, payload_file)
                VALUES ($name, $version, $kv, $file)
                ON CONFLICT(name) DO UPDATE SET version = excluded.version, key_values = excluded.key_values,
                    payload_file = excluded.payload_file
                WHERE version IS NOT excluded.version OR key_values IS NOT excluded.key_values
                    OR payload_file IS NOT excluded.payload_file;
                """;
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$version", version);
            cmd.Parameters.AddWithValue("$kv", json);
            cmd.Parameters.AddWithValue("$file", (object?)payloadFile ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Sets a resource of text settings.</summary>
    public void SetResource(string name, string version, IReadOnlyDictionary<string, string> settings, string? payloadFile = null)
    {
        var obj = new JsonObject();
        foreach (KeyValuePair<string, string> entry in settings)
            obj[entry.Key] = entry.Value;
        SetResource(name, version, obj, payloadFile);
    }

    public bool RemoveResource(string name)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM remote_config_resources WHERE name = $name;";
            cmd.Parameters.AddWithValue("$name", name);
            return cmd.ExecuteNonQuery() > 0;
        });
    }

    /// <summary>Every resource, in the order they were first set.</summary>
    public IReadOnlyList<RemoteConfigResourceRow> Resources()
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, version, key_values, payload_file FROM remote_config_resources ORDER BY rowid;";
            using SqliteDataReader reader = cmd.ExecuteReader();
            var rows = new List<RemoteConfigResourceRow>();
            while (reader.Read())
                rows.Add(new RemoteConfigResourceRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
            return rows;
        });
    }

    /// <summary>
    /// Sets a payload file's bytes and version (and alias, the name unless given). A file already
    /// there keeps its identifier and number; its row changes only when something differs.
    /// </summary>
    public RemoteConfigFileRow SetFile(string name, byte[] bytes, int version, string? alias = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        uint crc = Crc32.HashToUInt32(bytes);
        alias ??= name;
        RemoteConfigFileRow? existing = GetFile(name);
        int id = existing?.Id ?? m_db.NextId("remote_config_file");
        string guid = existing?.Guid ?? Guid.NewGuid().ToString("D");
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO remote_config_files (name, bytes, sha256, crc, version, guid, id, alias)
                VALUES ($name, $bytes, $sha, $crc, $version, $guid, $id, $alias)
                ON CONFLICT(name) DO UPDATE SET bytes = excluded.bytes, sha256 = excluded.sha256, crc = excluded.crc,
                    version = excluded.version, alias = excluded.alias
                WHERE sha256 IS NOT excluded.sha256 OR version IS NOT excluded.version OR alias IS NOT excluded.alias;
                """;
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$bytes", bytes);
            cmd.Parameters.AddWithValue("$sha", sha);
            cmd.Parameters.AddWithValue("$crc", (long)crc);
            cmd.Parameters.AddWithValue("$version", version);
            cmd.Parameters.AddWithValue("$guid", guid);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$alias", alias);
            cmd.ExecuteNonQuery();
        });
        return GetFile(name)!;
    }

    public RemoteConfigFileRow? GetFile(string name)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, bytes, sha256, crc, version, guid, id, alias FROM remote_config_files WHERE name = $name;";
            cmd.Parameters.AddWithValue("$name", name);
            using SqliteDataReader reader = cmd.ExecuteReader();
            if (!reader.Read())
                return null;
            return new RemoteConfigFileRow(reader.GetString(0), (byte[])reader.GetValue(1), reader.GetString(2),
                (uint)reader.GetInt64(3), reader.GetInt32(4), reader.GetString(5), reader.GetInt32(6), reader.GetString(7));
        });
    }
}
