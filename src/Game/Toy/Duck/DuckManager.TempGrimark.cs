using Engine.Scenes;

namespace KIV;

internal partial class DuckManager
{
    /// <summary>The temporary duck objects made to show marked ducks (destroyed when the collection book closes).</summary>
    internal List<DuckV2> TempGrimarkDucks => m_tempGrimarkDucks;

    /// <summary>Destroys the temporary duck objects made for marked ducks, each leaving the duck-object area first.</summary>
    public void RemoveTempGD(AreaTags area)
    {
        _ = area;
        foreach (DuckV2 duck in m_tempGrimarkDucks)
        {
            if (!duck.IsAlive())
                continue;
            AreaDataController.Instance.RemoveDuckFromArea(AreaTags.DuckObjectArea, duck, 0);
            EngineObject.Destroy(duck.SceneObject);
        }
        m_tempGrimarkDucks.Clear();
    }
}
