using Engine.Assets;
using Engine.Hosting;
using Platform.CrashReporting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A weighted lottery of distinct objects. Each element's weight can grow with every draw it
/// loses and can carry a bonus for the next draw only. Weighted draws use the pool's own
/// generator; the uniform fallback (zero or negative total) uses the engine's shared source.
/// </summary>
internal sealed class RandomWeightedPool<T> where T : notnull
{
    public const string EmptyPoolMessage = "Tried to get random object from RandomWeightedPool with no elements";

    private readonly Random _random;
    private readonly IRandomSource? _uniformSource;
    private readonly List<WeightedElement<T>> _list;
    private readonly Dictionary<T, WeightedElement<T>> _dictionary;
    private readonly HashSet<T> _hashSet;

    public RandomWeightedPool(int seed = -1, int size = -1) : this(seed, size, null) { }

    /// <param name="uniformSource">The source of the uniform fallback; the engine's shared one when null.</param>
    public RandomWeightedPool(int seed, int size, IRandomSource? uniformSource)
    {
        _random = new Random(seed >= 1 ? seed : GeneticsSeeds.Current.NextSeed());
        _uniformSource = uniformSource;
        if (size >= 1)
        {
            _list = new List<WeightedElement<T>>(size);
            _dictionary = new Dictionary<T, WeightedElement<T>>(size);
        }
        else
        {
            _list = [];
            _dictionary = [];
        }
        _hashSet = [];
    }

    public int ElementCount => _list.Count;
    public int Count => _list.Count;

    public WeightedElement<T> this[int index] => _list[index];

    /// <summary>The object's element; an object not in the pool is a lookup error.</summary>
    public WeightedElement<T> this[T obj] => _dictionary[obj];

    /// <summary>The first element whose save key equals the text, or none.</summary>
    public WeightedElement<T>? this[string saveKey] => _list.FirstOrDefault(e => string.Equals(e.SaveKey, saveKey, StringComparison.Ordinal));

    /// <summary>The single-precision sum of every element's weight in list order.</summary>
    public float WeightSum
    {
        get
        {
            float sum = 0f;
            foreach (WeightedElement<T> e in _list)
                sum += e.Weight;
            return sum;
        }
    }

    public bool Add(T obj, float weight, float weightIncrement, int missedRolls, string saveKey)
    {
        if (!_hashSet.Add(obj))
            return false;
        var element = new WeightedElement<T>(obj, weight, weightIncrement, missedRolls, saveKey);
        _list.Add(element);
        _dictionary[obj] = element;
        return true;
    }

    public bool Remove(T obj)
    {
        if (!_hashSet.Remove(obj))
            return false;
        int at = _list.FindIndex(e => EqualityComparer<T>.Default.Equals(e.Object, obj));
        if (at >= 0)
            _list.RemoveAt(at);
        _dictionary.Remove(obj);
        return true;
    }

    public bool Contains(T obj) => _hashSet.Contains(obj);

    public bool ContainsSaveKey(string saveKey) => _list.Any(e => string.Equals(e.SaveKey, saveKey, StringComparison.Ordinal));

    public void Reset(T obj) => _dictionary[obj].ResetChance();

    public void ResetAll()
    {
        foreach (WeightedElement<T> e in _list)
            e.ResetChance();
    }

    /// <summary>Bookkeeping after <paramref name="obj"/> has won a draw.</summary>
    public void UpdateWeights(T obj)
    {
        WeightedElement<T> winner = _dictionary[obj];
        winner.ResetChance();
        foreach (WeightedElement<T> e in _list)
        {
            e.ClearBonusWeight();
            if (!ReferenceEquals(e, winner))
                e.IncreaseChance();
        }
    }

    /// <summary>One element drawn by weight, or none.</summary>
    public WeightedElement<T>? GetRandom(bool autoUpdateWeights)
    {
        if (_list.Count == 0)
        {
            Log.Error(LogID.BALANCING, EmptyPoolMessage);
            if (EngineHost.CurrentOrNull is EngineHost host)
                CrashReporter.For(host).Log(EmptyPoolMessage);
            return null;
        }

        float total = WeightSum;
        if (IsApproximatelyZero(total) || total < 0f)
        {
            IRandomSource source = _uniformSource ?? EngineRandom.Shared;
            return _list[source.Range(0, _list.Count)];
        }

        WeightedElement<T>? winner = null;
        float sum = 0f;
        foreach (WeightedElement<T> e in _list)
        {
            float w = e.Weight;
            if (w == 0f)
                continue;
            if (float.IsPositiveInfinity(w))
            {
                winner = e;
                break;
            }
            if (w < 0f || float.IsNaN(w))
                continue;
            sum += w;
        }

        if (winner is null)
        {
            float r = (float)_random.NextDouble();
            float running = 0f;
            foreach (WeightedElement<T> e in _list)
            {
                float w = e.Weight;
                if (w == 0f || w < 0f || float.IsNaN(w))
                    continue;
                running += w / sum;
                if (running >= r)
                {
                    winner = e;
                    break;
                }
            }
            if (winner is null)
                return null;
        }

        if (autoUpdateWeights)
            UpdateWeights(winner.Object);
        return winner;
    }

    // The engine's approximate float comparison against zero.
    private static bool IsApproximatelyZero(float value)
        => MathF.Abs(value) < MathF.Max(0.000001f * MathF.Abs(value), float.Epsilon * 8f);
}

/// <summary>One object of a weighted pool with its weights and missed-roll count.</summary>
internal sealed class WeightedElement<U>
{
    private readonly U _object;
    private float _weight;
    private readonly float _defaultWeight;
    private float _bonusWeight;
    private readonly float _weightIncrement;
    private int _missedRolls;
    private readonly string _saveKey;

    public WeightedElement(U obj, float weight, float weightIncrement, int missedRolls, string saveKey)
    {
        _object = obj;
        _weight = weight;
        _defaultWeight = weight;
        _weightIncrement = weightIncrement;
        _missedRolls = missedRolls;
        _saveKey = saveKey ?? string.Empty;
    }

    public U Object => _object;

    /// <summary>Bonus + (weight + increment × missed rolls), single precision in that order.</summary>
    public float Weight
    {
        get
        {
            float grown = _weightIncrement * _missedRolls;
            grown = _weight + grown;
            return _bonusWeight + grown;
        }
    }

    public float DefaultWeight => _defaultWeight;
    public int MissedRolls => _missedRolls;
    public string SaveKey => _saveKey;

    public void SetWeight(float weight) => _weight = weight;
    public void SetBonusWeightForNextRoll(float bonus) => _bonusWeight = bonus;
    public void SetMissedRolls(int missedRolls) => _missedRolls = missedRolls;
    public void IncreaseChance() => _missedRolls++;

    public void ResetChance()
    {
        _missedRolls = 1;
        _weight = _defaultWeight;
    }

    public void ClearBonusWeight() => _bonusWeight = 0f;
}
