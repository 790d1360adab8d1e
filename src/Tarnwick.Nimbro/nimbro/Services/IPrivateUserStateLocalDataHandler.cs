namespace Tarnwick.Nimbro.Services;

/// <summary>Where the private user document is kept on the device.</summary>
public interface IPrivateUserStateLocalDataHandler
{
    /// <summary>
    /// The stored copy: its version text (or none), whether it is the revision the backend last
    /// accepted, and the document (none when nothing usable is stored).
    /// </summary>
    (string? Version, bool WrittenToServer, IDictionary<string, object?>? Data) LoadLocalData();

    /// <summary>
    /// Stores the version text and the flag always, and the document only when one is given (none:
    /// the document is unchanged since the last store).
    /// </summary>
    void SaveLocalData(string? version, bool writtenToServer, IDictionary<string, object?>? data);
}
