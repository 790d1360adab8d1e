using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace NimbroStandIn.Storage;

/// <summary>
/// The hosted remote-configuration values: per environment a set of defaults and, per user id,
/// values that replace them. Each value is kept as its JSON text (a JSON string for a text value).
/// Every statement is parameterised.
/// </summary>
public sealed class HostedConfigStore(StandInDatabase database)
{
    /// <summary>The user id the environment's defaults are kept under.</summary>
    private const string DefaultsUser = "";

    public static void CreateSchema(SqliteConnection connection)
    {
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS hosted_config_values (
                environment TEXT NOT NULL,
                user_id TEXT NOT NULL,
                key TEXT NOT NULL,
                value_json TEXT NOT NULL,
                PRIMARY KEY (environment, user_id, key));
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Sets an environment's default value of <paramref name="key"/>.</summary>
    public void SetDefault(string environment, string key, JsonNode? value) => Set(environment, DefaultsUser, key, value);

    /// <summary>Sets the value one user gets in place of the default (test control).</summary>
    public void SetUserValue(string environment, string userId, string key, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        Set(environment, userId, key, value);
    }

    /// <summary>Forgets every value of the environment for one user (test control).</summary>
    public void ClearUser(string environment, string userId)
    {
        database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM hosted_config_values WHERE environment = $env AND user_id = $user;";
            cmd.Parameters.AddWithValue("$env", environment);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.ExecuteNonQuery();
        });
    }

    /// <summary>Whether any value of the environment is held (an environment is known once it holds one).</summary>
    public bool HasEnvironment(string environment)
    {
        return database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "SELECT 1 FROM hosted_config_values WHERE environment = $env LIMIT 1;";
            cmd.Parameters.AddWithValue("$env", environment);
            return cmd.ExecuteScalar() is not null;
        });
    }

    /// <summary>The values one user gets: the defaults, each replaced by the user's own value where there is one.</summary>
    public SortedDictionary<string, string> ValuesFor(string environment, string userId)
    {
        return database.Run(c =>
        {
            var values = new SortedDictionary<string, string>(StringComparer.Ordinal);
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                SELECT key, value_json, user_id FROM hosted_config_values
                WHERE environment = $env AND (user_id = '' OR user_id = $user)
                ORDER BY user_id;
                """;
            cmd.Parameters.AddWithValue("$env", environment);
            cmd.Parameters.AddWithValue("$user", userId);
            using SqliteDataReader reader = cmd.ExecuteReader();
            while (reader.Read())
                values[reader.GetString(0)] = reader.GetString(1);
            return values;
        });
    }

    private void Set(string environment, string userId, string key, JsonNode? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(environment);
        ArgumentException.ThrowIfNullOrEmpty(key);
        string json = value?.ToJsonString() ?? "null";
        database.Run(c =>
        {
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = """
                INSERT INTO hosted_config_values (environment, user_id, key, value_json) VALUES ($env, $user, $key, $json)
                ON CONFLICT(environment, user_id, key) DO UPDATE SET value_json = excluded.value_json;
                """;
            cmd.Parameters.AddWithValue("$env", environment);
            cmd.Parameters.AddWithValue("$user", userId);
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$json", json);
            cmd.ExecuteNonQuery();
        });
    }
}
