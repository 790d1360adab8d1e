using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game.Online;
using Tarnwick.Localisation;
using Tarnwick.UI;

namespace KIV;

/// <summary>One side of the choice between two saved profiles: its summary on every view of the panel.</summary>
internal sealed class CloudSaveMetaDataComposite : AInformationComposite<CloudSaveMetaData>
{
    /// <summary>The summary shown last (what choosing this side picks).</summary>
    public CloudSaveMetaData? Shown { get; private set; }

    public override void Show(CloudSaveMetaData data, bool reevaluateChildren)
    {
        Shown = data;
        base.Show(data, reevaluateChildren);
    }
}

/// <summary>One counter of a profile summary, written through a localised pattern with the number as its parameter.</summary>
internal sealed class CloudSaveMetaDataCounterView : Component, IInformationView<CloudSaveMetaData>
{
    /// <summary>The counters a view can show.</summary>
    public enum Counter
    {
        EggsHatched,
        PartsFound,
        SetsCompleted,
        PlayerId,
    }

    public Text? m_text;
    public Counter m_counter;
    public string m_patternKey = "";

    public void Show(CloudSaveMetaData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!m_text.IsAlive())
            return;
        long number = m_counter switch
        {
            Counter.EggsHatched => value.m_eggsHatched,
            Counter.PartsFound => value.m_partCount,
            Counter.SetsCompleted => value.m_setCount,
            _ => value.m_nimbroID,
        };
        string text = number.ToString(CultureInfo.InvariantCulture);
        m_text.text = LocalisationManager.EditorOrRuntimeInstance?.TranslateWithParameter(m_patternKey, text) ?? text;
    }
}
