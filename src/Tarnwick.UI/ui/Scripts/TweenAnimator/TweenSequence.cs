using Engine.Tweening;

namespace Tarnwick.UI.TweenAnimator;

/// <summary>One phase of an animator: layers that run side by side from time 0.</summary>
internal sealed class TweenSequence
{
    public List<SequenceLayer> m_layers = new();

    public IReadOnlyList<SequenceLayer> Layers => m_layers;

    /// <summary>The nominal length: the longest layer (0 without layers).</summary>
    public float Duration
    {
        get
        {
            float longest = 0f;
            foreach (SequenceLayer layer in m_layers)
                longest = Math.Max(longest, layer.Duration);
            return longest;
        }
    }

    public void IntialisePropertyBindings(TweenPropertyHandler handler)
    {
        foreach (SequenceLayer layer in m_layers)
            layer.IntialisePropertyBindings(handler);
    }

    /// <summary>
    /// Builds the phase into a new library sequence, or none when no layer has content. A build error
    /// (<see cref="TweenBuildException"/>) kills what was built so far before it is passed on.
    /// </summary>
    public Sequence? GetSequence(TweenPropertyHandler handler)
    {
        if (m_layers.Count == 0)
            return null;
        Sequence sequence = handler.Engine.Sequence();
        bool applied = false;
        try
        {
            foreach (SequenceLayer layer in m_layers)
            {
                if (layer.IsEmpty)
                    continue;
                layer.ApplyToSequence(sequence, handler);
                applied = true;
            }
        }
        catch
        {
            sequence.Kill();
            throw;
        }
        if (applied)
            return sequence;
        sequence.Kill();
        return null;
    }

    /// <summary>A track of items that play one after another.</summary>
    internal sealed class SequenceLayer
    {
        public List<ATweenBase> m_transitions = new();

        public bool IsEmpty
        {
            get
            {
                foreach (ATweenBase item in m_transitions)
                {
                    if (!item.IsEmpty)
                        return false;
                }
                return true;
            }
        }

        /// <summary>The sum of every item's duration, empty items included.</summary>
        public float Duration
        {
            get
            {
                float sum = 0f;
                foreach (ATweenBase item in m_transitions)
                    sum += item.Duration();
                return sum;
            }
        }

        public void IntialisePropertyBindings(TweenPropertyHandler handler)
        {
            foreach (ATweenBase item in m_transitions)
            {
                if (!item.IsEmpty)
                    item.IntialisePropertyBindings(handler);
            }
        }

        public void ApplyToSequence(Sequence sequence, TweenPropertyHandler handler)
        {
            float position = 0f;
            foreach (ATweenBase item in m_transitions)
            {
                if (!item.IsEmpty)
                    item.ApplyTweens(sequence, position, handler);
                position += item.Duration();
            }
        }
    }
}
