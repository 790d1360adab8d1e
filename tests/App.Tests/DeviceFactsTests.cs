using Microsoft.Data.Sqlite;

namespace App.Tests;

/// <summary>
/// The game started with its built-in backend reports this machine to it: the device record the
/// backend keeps is the desktop's, not the facts of a platform the game does not know.
/// </summary>
[Trait("Category", "Windowed")]
public sealed class DeviceFactsTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("game-device-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    [Fact]
    public void The_device_the_game_reports_to_its_backend_is_this_desktop()
    {
        if (!OperatingSystem.IsLinux())
            return;
        GameProcess.RequireDisplay();
        using (GameProcess game = GameProcess.Start(m_folder))
        {
            Assert.True(game.WaitForLine(GameProcess.ReadyLine, TimeSpan.FromSeconds(120)), "the boot did not end:\n" + game.Output);
            Assert.True(game.WaitForLine("/device/set Status: 200", TimeSpan.FromSeconds(60)), "no device report:\n" + game.Output);
            game.Signal(GameProcess.SIGTERM);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end:\n" + game.Output);
        }

        string database = Path.Combine(m_folder, "standin", "standin.db");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT device_type FROM devices";
        using SqliteDataReader row = cmd.ExecuteReader();
        Assert.True(row.Read(), "the backend keeps no device");
        Assert.Equal("desktop", row.GetString(0));
    }
}
