namespace Tarnwick.Nimbro.Services;

/// <summary>Blobs, created, read and deleted.</summary>
/// <remarks>Built by the service registry; its calls come with the feature that uses it.</remarks>
public class BlobService : OnlineService
{
}
