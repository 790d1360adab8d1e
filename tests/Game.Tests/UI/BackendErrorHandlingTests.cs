/*
 * Checks when the task returned by OnlineServiceManager.HandleError ends. With a flow running, the
 * call opens ErrorPopup and passes a record to OnBackendError, and the task stays pending until
 * that record is consumed or another popup covers the error. With no flow there is nothing to wait
 * on, so the code is logged and the task is already complete on return.
 */
using KIV;
using Tarnwick.Nimbro;

namespace Game.Tests.UI;

/// <summary>The backend error handling ends once the player has dealt with the error popup.</summary>
public class BackendErrorHandlingTests
{
    [Theory]
    [InlineData("consumed")]
    [InlineData("covered")]
    public void The_wait_ends_when_the_record_is_consumed_or_the_error_popup_is_no_longer_on_top(string ending)
    {
        using var rig = new ViewRig();
        OnlineServiceManager online = rig.Context.OnlineServicesManager ?? new Engine.Scenes.SceneObject("Online").Add<OnlineServiceManager>();
        ErrorPopup.EnterParams? record = null;
        online.OnBackendError += r => record = r;
        Task? handling = null;
        rig.Do(_ => handling = online.HandleError(Error.InternalError));
        Assert.Equal("ErrorPopup", rig.Stack);
        Assert.Equal((ErrorPopup.ErrorType.Unknown, Error.InternalError), (record!.ErrorType, record.ErrorCode));
        // Five frames with the popup on top and the record untouched must leave the task pending,
        // so the later completion can be put down to the chosen ending.
        rig.Host.Step(5);
        Assert.False(handling!.IsCompleted);

        if (ending == "consumed")
            record.Consumed = true;
        else
            rig.Fire("GoLower");
        rig.Host.Step(2);

        Assert.True(handling.IsCompletedSuccessfully);
        // Neither ending closes the error popup: consuming leaves it alone on the stack, covering
        // puts Lower above it.
        Assert.Equal(ending == "consumed" ? "ErrorPopup" : "ErrorPopup,Lower", rig.Stack);
    }

    [Fact]
    public void Without_a_flow_the_code_is_logged_and_the_wait_ends_at_once()
    {
        using var rig = new Online.ServicesRig();
        var online = new Engine.Scenes.SceneObject("Online").Add<OnlineServiceManager>();

        Task handling = online.HandleError(Error.UserBanned);

        Assert.True(handling.IsCompletedSuccessfully);
        Assert.Contains(rig.Warnings, l => l.Contains("Backend error UserBanned (5005)", StringComparison.Ordinal));
    }
}
