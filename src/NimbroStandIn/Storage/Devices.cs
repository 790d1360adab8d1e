using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>The facts a player's device reported.</summary>
public sealed record DeviceReport(string IdType, string Id, string DeviceType, string Device, string OsVersion, string Locale, string Carrier, int SecurityScore);

/// <summary>A stored device of a player: its last report and, once sent, what is kept of its push token.</summary>
public sealed record StoredDevice(int UserId, DeviceReport Report, string? PushTokenHash, string? PushTokenFingerprint, string? PushChannel);

/// <summary>
/// The devices players report, per player and device id, in SQLite. Of a push token only its
/// SHA-256 and a short fingerprint are kept (nothing here delivers push messages). Every statement
/// is parameterised.
/// </summary>
public sealed class Devices
{
    private readonly StandInDatabase m_db;

    public Devices(StandInDatabase db)
    {
        m_db = db;
    }

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS devices (
                user_id INTEGER NOT NULL REFERENCES users(id),
                id_type TEXT NOT NULL,
                device_id TEXT NOT NULL,
                device_type TEXT NOT NULL,
                device TEXT NOT NULL,
                os_version TEXT NOT NULL,
                locale TEXT NOT NULL,
                carrier TEXT NOT NULL,
                security_score INTEGER NOT NULL,
                push_token_hash TEXT,
                push_token_fingerprint TEXT,
                push_channel TEXT,
                first_reported INTEGER NOT NULL,
                reported_at INTEGER NOT NULL,
                PRIMARY KEY (user_id, id_type, device_id));
            CREATE INDEX IF NOT EXISTS devices_by_id ON devices (id_type, device_id);
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>What is kept of a push token: its SHA-256, in hexadecimal.</summary>
    public static string PushTokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>How a push token is told apart in the stand-in's records: "token#" and 8 hexadecimal digits of its SHA-256.</summary>
    public static string PushTokenFingerprint(string token) => "token#" + PushTokenHash(token)[..8];

    /// <summary>Keeps the report as the device's latest facts; a push token already kept stays.</summary>
    public void Report(int userId, DeviceReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO devices (user_id, id_type, device_id, device_type, device, os_version, locale, carrier, security_score, first_reported, reported_at)
                VALUES ($user, $type, $id, $deviceType, $device, $os, $locale, $carrier, $score, $now, $now)
                ON CONFLICT(user_id, id_type, device_id) DO UPDATE SET
                    device_type = excluded.device_type, device = excluded.device, os_version = excluded.os_version,
                    locale = excluded.locale, carrier = excluded.carrier, security_score = excluded.security_score,
                    reported_at = excluded.reported_at;
                """;
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$type", report.IdType);
            cmd.Parameters.AddWithValue("$id", report.Id);
            cmd.Parameters.AddWithValue("$deviceType", report.DeviceType);
            cmd.Parameters.AddWithValue("$device", report.Device);
            cmd.Parameters.AddWithValue("$os", report.OsVersion);
            cmd.Parameters.AddWithValue("$locale", report.Locale);
            cmd.Parameters.AddWithValue("$carrier", report.Carrier);
            cmd.Parameters.AddWithValue("$score", report.SecurityScore);
            cmd.Parameters.AddWithValue("$now", now);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Keeps the hash and fingerprint of the device's push token; false when the player never reported the device.</summary>
    public bool SetPushToken(int userId, string idType, string id, string token, string channel)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                UPDATE devices SET push_token_hash = $hash, push_token_fingerprint = $fingerprint, push_channel = $channel
                WHERE user_id = $user AND id_type = $type AND device_id = $id;
                """;
            cmd.Parameters.AddWithValue("$hash", PushTokenHash(token));
            cmd.Parameters.AddWithValue("$fingerprint", PushTokenFingerprint(token));
            cmd.Parameters.AddWithValue("$channel", channel);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$type", idType);
            cmd.Parameters.AddWithValue("$id", id);
            return cmd.ExecuteNonQuery() == 1;
        });
    }

    public StoredDevice? Find(int userId, string idType, string id)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                SELECT device_type, device, os_version, locale, carrier, security_score, push_token_hash, push_token_fingerprint, push_channel
                FROM devices WHERE user_id = $user AND id_type = $type AND device_id = $id;
                """;
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$type", idType);
            cmd.Parameters.AddWithValue("$id", id);
            using SqliteDataReader reader = cmd.ExecuteReader();
            if (!reader.Read())
                return null;
            var report = new DeviceReport(idType, id, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetInt32(5));
            return new StoredDevice(userId, report,
                reader.IsDBNull(6) ? null : reader.GetString(6),
                reader.IsDBNull(7) ? null : reader.GetString(7),
                reader.IsDBNull(8) ? null : reader.GetString(8));
        });
    }

    /// <summary>The players who reported the device, in the order of their first report.</summary>
    public IReadOnlyList<int> UsersOn(string idType, string id)
    {
        return m_db.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id FROM devices WHERE id_type = $type AND device_id = $id ORDER BY first_reported, rowid;";
            cmd.Parameters.AddWithValue("$type", idType);
            cmd.Parameters.AddWithValue("$id", id);
            var users = new List<int>();
            using SqliteDataReader reader = cmd.ExecuteReader();
            while (reader.Read())
                users.Add(reader.GetInt32(0));
            return (IReadOnlyList<int>)users;
        });
    }
}
