using System.Security.Cryptography;

namespace Platform.Store;

/// <summary>
/// The sandbox store's receipt key pair (ECDSA P-256), made on first run in the store's folder and
/// readable by the owner only. The private key never leaves this class's file and is never logged;
/// the backend gets <see cref="PublicKey"/> (SubjectPublicKeyInfo DER).
/// </summary>
public sealed class SandboxReceiptKey : IDisposable
{
    public const string FileName = "receipt-key.p8";

    private readonly ECDsa m_key;

    private SandboxReceiptKey(ECDsa key)
    {
        m_key = key;
        PublicKey = key.ExportSubjectPublicKeyInfo();
    }

    public byte[] PublicKey { get; }

    /// <summary>Base64 of the ECDSA signature (r‖s form) with SHA-256 over the bytes.</summary>
    public string Sign(byte[] data) => Convert.ToBase64String(m_key.SignData(data, HashAlgorithmName.SHA256));

    /// <summary>
    /// The key of the folder, made (and the folder, owner-only) when there is none. A damaged key
    /// file is set aside and a new key made; <paramref name="problem"/> then says so (receipts
    /// signed by the old key are refused by the backend from then on).
    /// </summary>
    public static SandboxReceiptKey LoadOrCreate(string folder, out string? problem)
    {
        problem = null;
        SandboxStore.MakePrivateFolder(folder);
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportPkcs8PrivateKey(File.ReadAllBytes(path), out _);
                if (key.KeySize == 256)
                    return new SandboxReceiptKey(key);
                problem = "the receipt key file " + path + " does not hold a P-256 key";
            }
            catch (CryptographicException)
            {
                problem = "the receipt key file " + path + " is damaged";
            }
            key.Dispose();
            string aside = Engine.Storage.DurableFile.MoveAside(path);
            problem += "; it was set aside as " + aside + " and a new key made";
        }
        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] bytes = made.ExportPkcs8PrivateKey();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(path, options))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        CryptographicOperations.ZeroMemory(bytes);
        return new SandboxReceiptKey(made);
    }

    public void Dispose() => m_key.Dispose();
}
