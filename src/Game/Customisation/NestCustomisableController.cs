/*
 * On each enable this waits until some screen is current, then, in the edit mode with inventory
 * data set, switches the slot's scene object on or off by what the nest manager says of the item's
 * index.
 */
using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>A nest slot in the edit mode: shown only while its nest is built, free of rubble and owned.</summary>
internal sealed class NestCustomisableController : Component
{
    public const string EditModeScreenName = "EditModeScreen";

    public ActiveInventoryDataItem? m_inventoryData;

    protected override void OnEnable() => CheckVisibility().Forget();

    private async Task CheckVisibility()
    {
        try
        {
            await FrameTask.WaitUntil(() => FlowManager.For(Host)?.CurrentScreen != null, LifeToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        FlowManager? flow = FlowManager.For(Host);
        // On another screen, or without inventory data, the object keeps its active state.
        if (flow?.CurrentScreen?.ViewDefinition?.IsNamed(EditModeScreenName) != true || m_inventoryData == null)
            return;
        NestManager? nests = GameContext.For(Host)?.NestManager.OrNull();
        // With no nest manager the slot is hidden.
        SceneObject.SetActive(nests != null && nests.IsNestAvailable(m_inventoryData.ItemIndex));
    }
}
