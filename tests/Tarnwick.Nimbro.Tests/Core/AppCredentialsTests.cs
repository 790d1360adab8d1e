using NimbroStandIn.Storage;

namespace Tarnwick.Nimbro.Tests.Core;

public sealed class AppCredentialsTests : IDisposable
{
    private const string Secret = "00112233445566778899aabbccddeeff";
    private readonly string m_folder = Directory.CreateTempSubdirectory("nimbro-keys-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private string File(string? text)
    {
        string path = Path.Combine(m_folder, NimbroAppCredentials.FileName);
        if (text is not null)
            System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static Func<string, string?> Env(string? key, string? secret) => name => name switch
    {
        NimbroAppCredentials.AppKeyVariable => key,
        NimbroAppCredentials.AppSecretVariable => secret,
        _ => null,
    };

    public static TheoryData<string, string?, string?, string?, string?> Sources() => new()
    {
        // what, key variable, secret variable, file text, expected key (none: refused)
        { "environment", "env-key", Secret, null, "env-key" },
        { "environment over the file", "env-key", Secret.ToUpperInvariant(), "{\"app_key\":\"file-key\",\"app_secret\":\"" + Secret + "\"}", "env-key" },
        { "file", null, null, "{\"app_key\":\"file-key\",\"app_secret\":\"" + Secret + "\"}", "file-key" },
        { "only the key variable", "env-key", null, "{\"app_key\":\"file-key\",\"app_secret\":\"" + Secret + "\"}", null },
        { "only the secret variable", "", Secret, null, null },
        { "secret of 15 bytes", "env-key", Secret[..30], null, null },
        { "secret of 17 bytes", "env-key", Secret + "00", null, null },
        { "secret not hexadecimal", "env-key", "zz" + Secret[2..], null, null },
        { "no file", null, null, null, null },
        { "file not JSON", null, null, "app_key=x", null },
        { "file without a secret", null, null, "{\"app_key\":\"file-key\"}", null },
        { "file with an empty key", null, null, "{\"app_key\":\"\",\"app_secret\":\"" + Secret + "\"}", null },
        { "file secret as bytes", null, null, "{\"app_key\":\"k\",\"app_secret\":[0,1,2]}", null },
        { "file secret too short", null, null, "{\"app_key\":\"k\",\"app_secret\":\"" + Secret[..8] + "\"}", null },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_key_and_secret_come_from_the_environment_or_the_key_file(string what, string? key, string? secret, string? file, string? expected)
    {
        bool loaded = NimbroAppCredentials.TryLoad(Env(key, secret), File(file), out NimbroAppCredentials? credentials, out string error);

        Assert.True(loaded == (expected is not null), $"{what}: {error}");
        if (expected is null)
        {
            Assert.Null(credentials);
            Assert.NotEmpty(error);
            // the reason never shows the secret
            Assert.DoesNotContain(Secret[..8], error, StringComparison.OrdinalIgnoreCase);
            return;
        }
        Assert.Equal(expected, credentials!.AppKey);
        Assert.Equal(Convert.FromHexString(Secret), credentials.AppSecretBytes);
    }

    [Fact]
    public void The_stand_ins_own_key_file_can_be_read()
    {
        AppCredentials made = AppCredentials.LoadOrCreate(m_folder, null);
        string path = Path.Combine(m_folder, AppCredentials.FileName);

        Assert.True(NimbroAppCredentials.TryLoad(_ => null, path, out NimbroAppCredentials? read, out string error), error);
        Assert.Equal(made.AppKey, read!.AppKey);
        Assert.Equal(made.AppSecret, read.AppSecretBytes);
        // a copy each time: nobody can change the kept secret
        read.AppSecretBytes[0] ^= 0xff;
        Assert.Equal(made.AppSecret, read.AppSecretBytes);
    }

    [Fact]
    public void Without_a_file_only_the_environment_is_read()
    {
        Assert.False(NimbroAppCredentials.TryLoad(_ => null, null, out _, out string error));
        Assert.Contains(NimbroAppCredentials.AppKeyVariable, error, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => new NimbroAppCredentials("k", new byte[15]));
        Assert.Throws<ArgumentException>(() => new NimbroAppCredentials("", new byte[16]));
    }
}
