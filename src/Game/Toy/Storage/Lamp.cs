using Engine.Assets;
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// One storage lamp of the storage screen: its place in the screen's list is its index and its
/// sub-area of the storage area. It keeps the player's name for it (saved under "ln"), counts the
/// duck records of its sub-area and gathers and scatters the duck objects of that sub-area inside
/// its inner rectangle. Locked until the lock rule says otherwise. Entries of its saved map that it
/// does not read are kept and written back.
/// </summary>
internal sealed class Lamp : Component, ISavable
{
    public const string LampNameKey = "ln";

    private readonly KeptSavedMap m_saved = new();

    /// <summary>The store product whose ownership unlocks the lamp (authored).</summary>
    public string ProductID = string.Empty;

    /// <summary>The storage area (authored; the storage screen's when unset).</summary>
    public Area? m_targetArea;

    /// <summary>The lamp's inner rectangle: its duck objects are parented to it and scattered inside it.</summary>
    public RectTransform? AreaObjectLocation;

    public LampTween? m_lampTween;
    public LampUI? LampUI;
    public LampSpriteUI? LampSpriteUI;

    /// <summary>Duck objects of the lamp's sub-area that exist in the scene.</summary>
    public List<DuckV2>? LampDucks;

    private List<DuckV2> m_initialisedDucks = [];

    /// <summary>The entries of the saved map (the name among them).</summary>
    public KeptSavedMap SavedMap => m_saved;

    /// <summary>The player's name for the lamp; empty means the numbered default.</summary>
    public string LampName
    {
        get => m_saved.Values.TryGetValue(LampNameKey, out string? name) ? name : string.Empty;
        private set => m_saved.Set(LampNameKey, value ?? string.Empty);
    }

    /// <summary>Duck records in the lamp's sub-area, as last counted (also ducks without an object).</summary>
    public int LampDucksCount { get; private set; }

    /// <summary>True while the lamp's slide-in runs.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>True until the lock rule says otherwise.</summary>
    public bool IsLocked { get; private set; } = true;

    /// <summary>The lamp's index: its sub-area in the storage area.</summary>
    public int LampIndex => LampUI.IsAlive() ? LampUI.LampIndex : Screen?.Lamps.IndexOf(this) ?? -1;

    /// <summary>The player owns the lamp's product.</summary>
    public bool OwnsProduct => StorageCapacity.Owns(ProductID);

    /// <summary>The ducks already placed in the lamp.</summary>
    internal IReadOnlyList<DuckV2> InitialisedDucks => m_initialisedDucks;

    private StorageScreen? Screen => GameContext.For(Host)?.StorageScreen;

    private Area? TargetArea => m_targetArea.OrNull() ?? Screen?.StorageArea;

    public void Init()
    {
        LampDucks ??= [];
        m_initialisedDucks = [];
    }

    /// <summary>The lock rule: locked unless the product is owned or the configured trial lends it.</summary>
    public bool ComputeIsLocked() => StorageCapacity.IsLocked(ProductID, OwnsProduct, StorageRun.For(Host).FreeTrial);

    public void ShowLamp(bool launchFromRight)
    {
        WaitForLampAnim(launchFromRight).Forget();
        IsLocked = ComputeIsLocked();
        UpdateLampName(LampName);
        LampUI.OrNull()?.ShowLampUI(IsLocked);
        if (!IsLocked)
        {
            SceneObject.SetActive(true);
            GetLampDucks();
        }
    }

    public async Task WaitForLampAnim(bool launchFromRight)
    {
        IsAnimating = true;
        try
        {
            if (m_lampTween.IsAlive())
                await m_lampTween.Launch(launchFromRight);
        }
        finally
        {
            IsAnimating = false;
        }
        if (this.IsAlive())
            LampSpriteUI.OrNull()?.UpdateLockUI(IsLocked);
    }

    public void HideLamp(bool hideToLeft)
    {
        LampUI.OrNull()?.HideLampUI(IsLocked);
        m_lampTween.OrNull()?.Hide(hideToLeft);
    }

    public void UpdateLampName(string? name)
    {
        LampName = name ?? string.Empty;
        LampUI.OrNull()?.SetCurrentLampName(LampName, IsLocked);
    }

    public void AddDuckAndRedraw(DuckV2 duck)
    {
        ArgumentNullException.ThrowIfNull(duck);
        LampDucks ??= [];
        LampDucks.Add(duck);
        if (Screen != null)
            GetLampDucks();
    }

    public void RemoveDuckAndRedraw(DuckV2 duck)
    {
        LampDucks?.Remove(duck);
        GetLampDucks();
    }

    public void MainLampRefresh()
    {
        RefreshIsLockedState();
        LampUI.OrNull()?.ShowLampUI(IsLocked);
        UpdateLampName(LampName);
    }

    public void RefreshIsLockedState()
    {
        IsLocked = ComputeIsLocked();
        LampSpriteUI.OrNull()?.UpdateLockUI(IsLocked);
    }

    /// <summary>Takes the lock state by the lock rule, looks unchanged.</summary>
    internal void SyncIsLocked() => IsLocked = ComputeIsLocked();

    public void SetLampDuckCount()
    {
        int index = LampIndex;
        LampDucksCount = index < 0 ? 0 : DuckMoveManager.StoredDuckCount(AreaTags.StorageArea, index);
    }

    /// <summary>Gathers the storage area's duck objects recorded in this lamp; ducks not yet placed are
    /// parented to the inner rectangle, scaled and scattered in it; placed ducks stay where they are.</summary>
    public void GetLampDucks()
    {
        Area? area = TargetArea;
        int index = LampIndex;
        LampDucks = area.IsAlive() && index >= 0 ? area.GetDuckObjectsInArea(index) : [];
        area.OrNull()?.RefreshBoundaries();
        if (AreaObjectLocation is RectTransform location && location.SceneObject.IsAlive())
        {
            float w = location.Rect.Width;
            float h = location.Rect.Height;
            float scale = Screen?.DuckScaling ?? 1f;
            IRandomSource random = GeneticsRun.For(Host).Random;
            foreach (DuckV2 duck in LampDucks)
            {
                if (!duck.IsAlive() || m_initialisedDucks.Contains(duck))
                    continue;
                duck.Transform.SetParent(location, false);
                duck.Transform.LocalScale = new Vector3(scale, scale, scale);
                float x = random.Range(-w / 2f, w / 2f);
                float y = random.Range(-h / 2f, h / 2f);
                duck.Transform.LocalPosition = new Vector3(x, y, 0f);
            }
        }
        m_initialisedDucks = [.. LampDucks];
        SetLampDuckCount();
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Load(values);
        if (values.TryGetValue(LampNameKey, out object? name) && name is not null and not string)
        {
            Log.Warning(LogID.KIV_AREAS, "The saved name of lamp {0} is not text; the lamp takes its numbered name", LampIndex);
            m_saved.Set(LampNameKey, string.Empty);
        }
        SetLampDuckCount();
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_saved.Save(values, optimisedSave);
        values[LampNameKey] = LampName;
    }
}
