using Engine.Scenes;
using Engine.Tasks;

namespace KIV;

/// <summary>
/// The staggered reveal or hide of a row of stat labels: each label in turn plays its animation,
/// then the row waits the asset's offset (rounded to whole milliseconds, halves to even), also after
/// the last one. Hiding walks the row from the last label to the first. The working list is borrowed
/// from the shared pool.
/// </summary>
internal static class StatCascade
{
    /// <summary>The wait between two labels, in whole milliseconds (halves to even).</summary>
    public static int OffsetMilliseconds(float seconds) => (int)Math.Round(seconds * 1000.0, MidpointRounding.ToEven);

    public static async Task Run<T>(IReadOnlyList<T> labels, bool value, StatRevelAnimationValues? values, CancellationToken token) where T : BattleStatLabel
    {
        List<T> row = Engine.Pooling.ListPool<T>.Get();
        try
        {
            for (int i = 0; i < labels.Count; i++)
                row.Add(labels[i]);
            if (!value)
                row.Reverse();
            int wait = OffsetMilliseconds(values == null ? 0f : value ? values.ShowStatTimeOffset : values.HideStatTimeOffset);
            bool skip = BattleAnimationSkip.IsOn(Engine.Hosting.EngineHost.CurrentOrNull);
            foreach (T label in row)
            {
                if (token.IsCancellationRequested)
                    return;
                if (label.IsAlive())
                    label.PlayAnim(value, false);
                // a skipping battle shows the whole row at once
                if (!skip && !await FrameTask.TryDelay(wait / 1000.0, false, token))
                    return;
            }
        }
        finally
        {
            Engine.Pooling.ListPool<T>.Release(row);
        }
    }
}
