using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.KVS;

/// <summary>The app's one store, on "CoreSave.sav" in the persistent-data folder.</summary>
public sealed class DefaultSave : KeyValueSave
{
    public const string SAVE_NAME = "CoreSave";

    // the store of code that runs with no engine host; a host keeps its own as a service
    private static DefaultSave? s_instance;

    private DefaultSave(IKeyValueSaveFileStream fileStream)
        : base(fileStream)
    {
    }

    private DefaultSave(IKeyValueSaveFileStream fileStream, bool async, Action<bool>? onComplete)
        : base(fileStream, async, onComplete)
    {
    }

    /// <summary>
    /// Made and loaded on first use and kept for the run: the running host's store, on its data
    /// folder (two hosts side by side, as tests run them, never share one, nor its chunk table).
    /// A save that cannot be read leaves the store empty and read-only for the run (see
    /// <see cref="KeyValueSave.Load"/>); a data folder that cannot even be made gives a store in
    /// memory that saves nothing. Both are logged; the start goes on either way.
    /// </summary>
    public static DefaultSave Instance
    {
        get
        {
            if (HostSlot() is not { } slot)
                return s_instance ??= Create();
            return slot.Store ??= Create();
        }
    }

    /// <summary>Where the running host keeps its store; none without a host.</summary>
    private sealed class Slot
    {
        public DefaultSave? Store;
    }

    private static Slot? HostSlot()
    {
        if (Engine.Hosting.EngineHost.CurrentOrNull is not { } host)
            return null;
        Slot? slot = host.GetService<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            host.SetService(slot);
        }
        return slot;
    }

    private static void Install(DefaultSave store)
    {
        if (HostSlot() is { } slot)
            slot.Store = store;
        else
            s_instance = store;
    }

    private static DefaultSave Create()
    {
        KeyValueSaveFileStream stream;
        try
        {
            // the run's data folder, made now (private) so a folder that cannot be made is told apart
            // from a save that is merely missing
            Engine.Storage.PrivateFile.CreateFolder(Engine.Hosting.EngineHost.CurrentDataPath);
            stream = new KeyValueSaveFileStream(SAVE_NAME);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            var store = new DefaultSave(new KeyValueSaveMemoryStream(SAVE_NAME));
            store.MakeReadOnly(ex, "the data folder for the save could not be opened");
            return store;
        }
        return new DefaultSave(stream);
    }

    /// <summary>Replaces the instance (the running host's) with a new store on <paramref name="fileStream"/>, loaded at once.</summary>
    public static void SetCustomDefaultSave(IKeyValueSaveFileStream fileStream) => Install(new DefaultSave(fileStream));

    /// <summary>Replaces the instance (the running host's) with a new store on <paramref name="fileStream"/>, loaded at
    /// once or, when <paramref name="async"/>, by an asynchronous load that calls <paramref name="onComplete"/>.</summary>
    public static void SetCustomDefaultSave(IKeyValueSaveFileStream fileStream, bool async, Action<bool>? onComplete = null)
        => Install(new DefaultSave(fileStream, async, onComplete));

    /// <summary>Forgets the instance (the running host's too), so the next use builds it anew (tests).</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        if (HostSlot() is { } slot)
            slot.Store = null;
    }
}
