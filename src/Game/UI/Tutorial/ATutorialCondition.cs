namespace KIV;

/// <summary>A condition of the tutorial engine: an authored asset the engine asks whether it is met.</summary>
internal abstract class ATutorialCondition
{
    public abstract bool IsConditionMet();
}
