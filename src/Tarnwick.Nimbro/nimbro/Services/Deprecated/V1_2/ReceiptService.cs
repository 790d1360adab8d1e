namespace Tarnwick.Nimbro.Services.Deprecated.V1_2;

/// <summary>Receipt validation, version 1.2.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class ReceiptService : OnlineService
{
    public override string? ServiceURLName => "receipt";

    public override string? ServiceVersionString => "v1.2";
}
