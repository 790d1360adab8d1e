namespace Game.Online;

/// <summary>
/// The progress summary of a cloud copy of the profile. For now only its backend id: the record
/// that a restart into another cloud profile carries to the reboot screen; the cloud-save work
/// fills in the rest of the summary.
/// </summary>
internal sealed class CloudSaveMetaData
{
    public CloudSaveMetaData()
    {
    }

    public CloudSaveMetaData(long nimbroId) => m_nimbroID = nimbroId;

    /// <summary>The backend user id of the cloud copy.</summary>
    public long m_nimbroID;
}
