namespace Tarnwick.Analytics;

/// <summary>Adds the attributes every analytics event sent with common segmentation carries.</summary>
public interface ISegmentationProvider
{
    void AttachCommonSegmentationParams(AnalyticEvent analyticEvent);
}
