namespace Tarnwick.Nimbro.Services.Receipt;

/// <summary>Store receipts validated and closed by the backend.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class ReceiptService : OnlineService
{
    public override string? ServiceURLName => "receipt";

    public override string? ServiceVersionString => "v2";
}
