/*
 * Checks the key that protects journal records in its three places: the constant in code, the
 * project's JSON file and the loaded configuration. One test ties these together, a second feeds
 * settings to the parser and expects the built-in key in place of a bad one, and a third guards
 * the key against callers who change the array they were given.
 */
using System.Text.Json;
using Engine.Assets;
using Tarnwick.Core.Storage;

namespace Tarnwick.Core.Tests.KVS.Migration;

// A malformed setting logs an error; alone on the machine, it can't land in another test's host.
[Collection(Tarnwick.Core.Tests.Fixtures.CoreGlobalsCollection.Name)]
public class JournalIntegrityKeyTests
{
    [Fact]
    public void The_project_configuration_holds_the_built_in_key()
    {
        string text = File.ReadAllText(Path.Combine(Resources.ContentRoot, "Config", "ProjectConfig.json"));
        using JsonDocument document = JsonDocument.Parse(text);
        string setting = document.RootElement.GetProperty(JournalIntegrityKey.SettingName).GetString()!;
        Assert.Equal(JournalIntegrityKey.DefaultHex, setting);
        Assert.Equal(JournalIntegrityKey.DefaultHex, ProjectConfig.Instance.JournalIntegrityKey);
        Assert.Equal(Convert.FromHexString(setting), JournalIntegrityKey.Value);
        Assert.Equal(JournalIntegrityKey.KeyLength, JournalIntegrityKey.Value.Length);
    }

    /// <summary>
    /// The key is 11 bytes, so 22 hex digits in either case pass; 20 or 24 digits, or an X among
    /// them, give the default.
    /// </summary>
    [Theory]
    [InlineData("00112233445566778899AA", "00112233445566778899AA")]
    [InlineData("00112233445566778899aa", "00112233445566778899AA")]
    [InlineData("", JournalIntegrityKey.DefaultHex)]
    [InlineData(null, JournalIntegrityKey.DefaultHex)]
    [InlineData("00112233445566778899", JournalIntegrityKey.DefaultHex)]
    [InlineData("00112233445566778899AABB", JournalIntegrityKey.DefaultHex)]
    [InlineData("0011223344556677889XAA", JournalIntegrityKey.DefaultHex)]
    public void A_malformed_setting_falls_back_to_the_built_in_key(string? setting, string expected)
    {
        Assert.Equal(expected, Convert.ToHexString(JournalIntegrityKey.FromSetting(setting)));
    }

    [Fact]
    public void Every_call_gives_a_copy()
    {
        byte[] key = JournalIntegrityKey.Value;
        key[0] ^= 0xFF;
        Assert.NotEqual(key, JournalIntegrityKey.Value);
    }
}
