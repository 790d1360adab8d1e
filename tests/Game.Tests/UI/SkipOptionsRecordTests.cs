/*
 * Checks two pure decisions of the skip popup, the analytics source of a spend and whether a video
 * may replace it, by calling its static methods without a host or an open popup.
 */
using KIV;

namespace Game.Tests.UI;

public sealed class SkipOptionsRecordTests
{
    // (AnxSource, PCSkipPlacement, IVIPlacement) -> the spend's analytics source
    [Theory]
    [InlineData("store~skip", "clone_duck_Rare", "clone_duck", "store~skip")]
    [InlineData("", "clone_duck_Rare", "clone_duck", "clone_duck_Rare")]
    [InlineData("", "", "clone_duck", "clone_duck")]
    public void The_spend_source_falls_back_from_the_record_to_the_payment_placement_to_the_video_placement(string anx, string pc, string ivi, string expected)
    {
        // The first non-empty value wins, in this order: with the record's source empty,
        // "clone_duck_Rare" is taken before "clone_duck".
        var skip = new SkipOptionsPopup.SkipOptionEnterParams { AnxSource = anx, PCSkipPlacement = pc, IVIPlacement = ivi };

        Assert.Equal(expected, SkipOptionsPopup.SpendSource(skip));
    }

    // what the video is about -> whether the video option is open
    [Theory]
    [InlineData("no video record", true)]
    [InlineData("a duck", true)]
    [InlineData("a list of one", true)]
    [InlineData("a list of three", false)]
    [InlineData("an empty list", true)]
    [InlineData("neither duck nor list", false)]
    public void A_video_about_ducks_is_offered_for_one_duck_only(string about, bool allowed)
    {
        // Attributes take just constants, so each row names its case and the record is built here.
        // The last arm is the row with neither duck nor list.
        IVIPopup.VideoParams? video = about switch
        {
            "no video record" => null,
            "a duck" => new IVIPopup.VideoParams { Duck = new DuckV2() },
            "a list of one" => new IVIPopup.VideoParams { DuckList = [new DuckV2()] },
            "a list of three" => new IVIPopup.VideoParams { DuckList = [new DuckV2(), new DuckV2(), new DuckV2()] },
            "an empty list" => new IVIPopup.VideoParams { DuckList = [] },
            _ => new IVIPopup.VideoParams(),
        };

        // No record at all and an empty list both allow the video, but a record with neither a
        // duck nor a list does not; three ducks are too many.
        Assert.Equal(allowed, SkipOptionsPopup.VideoAllowed(new SkipOptionsPopup.SkipOptionEnterParams { VideoParams = video }));
    }
}
