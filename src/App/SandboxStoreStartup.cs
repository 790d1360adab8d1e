using Engine.Hosting;
using Platform.Desktop;
using Platform.Store;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace App;

/// <summary>The desktop's store: the sandbox store on the data folder, its outcomes chosen in a dialog of the window.</summary>
internal static class SandboxStoreStartup
{
    public const string ProductsContentPath = "Store/SandboxStoreProducts";

    /// <summary>Installs the store on the host; its receipt public key, or none when the store could not open (logged, no billing this run).</summary>
    public static byte[]? Install(EngineHost host, string dataPath)
    {
        string products = Engine.Assets.Resources.LoadText(ProductsContentPath) ?? "";
        if (products.Length == 0)
        {
            Log.Error(LogID.PLATFORM, "The sandbox store's products ({0}) are missing; purchases are not available this run.", ProductsContentPath);
            return null;
        }
        try
        {
            SandboxStore store = SandboxStore.Open(dataPath, products, new DialogSandboxOutcomes(AlertDialogHost.For(host)),
                () => new DateTimeOffset(host.Time.UtcNow), (type, text) => EngineLog.Write(type, text));
            SandboxStore.Install(host, store);
            return store.PublicKey;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Error(LogID.PLATFORM, "The sandbox store could not open ({0}); purchases are not available this run.", e.Message);
            return null;
        }
    }
}
