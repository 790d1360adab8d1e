namespace Tarnwick.Tutorial;

/// <summary>Where the tutorial manager records which tutorials are complete.</summary>
public interface ITutorialSaveSystem
{
    void SaveTutorialState(string tutorialId, bool isComplete);

    /// <summary>Writes until <see cref="EndBulkSave"/> go to memory only.</summary>
    void BeginBulkSave();

    /// <summary>Closes a bulk save and persists the store, whether or not anything was written.</summary>
    void EndBulkSave();

    bool IsTutorialCompleted(string tutorialId);
}
