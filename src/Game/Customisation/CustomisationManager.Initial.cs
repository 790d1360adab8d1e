namespace KIV;

/// <summary>The starting customisation (least form: records that it was given).</summary>
internal sealed partial class CustomisationManager
{
    public int InitialCustomisationsGiven { get; private set; }

    /// <summary>Gives the player the starting customisation items.</summary>
    public void GiveInitialCustomisation() => InitialCustomisationsGiven++;
}
