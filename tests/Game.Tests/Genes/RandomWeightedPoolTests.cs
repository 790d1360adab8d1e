/*
 * Checks RandomWeightedPool: how an element's weight grows with missed rolls, which element a draw
 * picks, and what a draw changes. A pool rolls on its own seeded generator and turns to the shared
 * random source only when the total weight is zero or negative; an empty call list in
 * RecordingRandom proves that path was not taken. GetRandom(true) updates missed rolls and bonuses
 * after a weighted draw, while GetRandom(false) leaves the weights as they are, so order matters
 * in tests that draw repeatedly.
 */
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Genes;

public class RandomWeightedPoolTests
{
    /// <summary>
    /// A record compares by value, so a fresh T("a") finds the element added under another T("a").
    /// </summary>
    internal sealed record Tag(string Name);

    private static Tag T(string name) => new(name);

    /// <summary>
    /// An increment of 0 keeps each weight constant however many rolls are missed, so repeated
    /// draws face the same odds.
    /// </summary>
    private static RandomWeightedPool<Tag> Pool(RecordingRandom? uniform, int seed, params (string name, float weight)[] elements)
    {
        var pool = new RandomWeightedPool<Tag>(seed, -1, uniform ?? new RecordingRandom());
        foreach ((string name, float weight) in elements)
            pool.Add(T(name), weight, 0f, 1, "");
        return pool;
    }

    /// <summary>
    /// The weight is bonus + weight + increment × missed, for example 3 + 1 + 0.25 × 4 = 5. The
    /// increment is added, not multiplied with the weight: -1 + 0.5 × 2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1, 0f, 1.5f)]
    [InlineData(2f, 0f, 7, 0f, 2f)]
    [InlineData(1f, 0.25f, 4, 3f, 5f)]
    [InlineData(0f, 1f, 0, 0f, 0f)]
    [InlineData(-1f, 0.5f, 2, 0f, 0f)]
    public void The_weight_is_the_bonus_plus_the_weight_grown_by_the_missed_rolls(float weight, float increment, int missed, float bonus, float expected)
    {
        var pool = new RandomWeightedPool<Tag>(3, -1);
        pool.Add(T("a"), weight, increment, missed, "");
        pool[T("a")].SetBonusWeightForNextRoll(bonus);
        Assert.Equal(expected, pool[T("a")].Weight);
    }

    [Fact]
    public void A_loser_grows_by_its_increment_and_a_winner_goes_back_to_one_missed_roll()
    {
        var pool = new RandomWeightedPool<Tag>(5, -1);
        pool.Add(T("grows"), 1f, 0.5f, 1, "g");
        pool.Add(T("sure"), 1f, 0f, 1, "s");
        // An infinite bonus forces the winner, so the test does not depend on the seed.
        pool[T("sure")].SetBonusWeightForNextRoll(float.PositiveInfinity);
        pool[T("grows")].SetBonusWeightForNextRoll(10f);

        Assert.Equal(11.5f, pool[T("grows")].Weight); // 10 + (1 + 0.5 × 1)
        Assert.Equal(T("sure"), pool.GetRandom(true)!.Object);
        // Now two missed rolls: 1 + 0.5 × 2 = 2.
        Assert.Equal(2.0f, pool[T("grows")].Weight); // lost once, and its bonus is gone
        Assert.Equal(1f, pool[T("sure")].Weight);    // the winner's infinite bonus is gone too
        Assert.Equal((2, 1), (pool[T("grows")].MissedRolls, pool[T("sure")].MissedRolls));

        pool[T("grows")].SetWeight(7f);
        pool[T("grows")].SetBonusWeightForNextRoll(float.PositiveInfinity);
        Assert.Equal(T("grows"), pool.GetRandom(true)!.Object);
        // Winning also discards the 7 given to SetWeight: the result is 1 + 0.5 × 1 = 1.5.
        Assert.Equal(1.5f, pool[T("grows")].Weight); // back to its default weight and one missed roll
        Assert.Equal(2, pool[T("sure")].MissedRolls);
    }

    [Fact]
    public void Adding_an_object_twice_keeps_the_first_element_and_a_one_element_pool_always_wins()
    {
        var uniform = new RecordingRandom();
        var pool = new RandomWeightedPool<Tag>(9, 2, uniform);
        Assert.True(pool.Add(T("duck"), 2f, 0f, 1, "first"));
        Assert.False(pool.Add(T("duck"), 50f, 3f, 9, "second"));

        // The second Add is refused as a whole: neither its weight of 50 nor its save key replaces
        // the first.
        Assert.Equal((1, 2f, "first"), (pool.Count, pool[T("duck")].Weight, pool[T("duck")].SaveKey));
        for (int i = 0; i < 20; i++)
            Assert.Equal(T("duck"), pool.GetRandom(false)!.Object);
        Assert.Empty(uniform.Calls);
    }

    /// <summary>
    /// The number beside each array is the scripted index, which the draw must return as it is.
    /// 1e-46f is below the smallest positive float, about 1.4e-45, so it is stored as 0 and the
    /// total is 0.
    /// </summary>
    public static TheoryData<float[], int> UniformCases => new()
    {
        { [0f, 0f, 0f], 2 },
        { [1f, -1f], 1 },          // total 0: the negative one can be drawn
        { [-2f, 1f], 0 },          // total negative
        { [1e-46f, 0f], 1 },       // vanishingly small
    };

    [Theory]
    [MemberData(nameof(UniformCases))]
    public void A_zero_or_negative_total_draws_uniformly_through_the_shared_source_without_touching_weights(float[] weights, int scripted)
    {
        var uniform = new RecordingRandom(ints: [scripted]);
        var pool = Pool(uniform, 4, weights.Select((w, i) => ("e" + i, w)).ToArray());

        var drawn = pool.GetRandom(true);

        Assert.Equal(T("e" + scripted), drawn!.Object);
        Assert.Equal([$"int[0,{weights.Length})"], uniform.Calls);
        // Although the draw asked for updates, no missed roll is counted on the uniform path.
        Assert.All(Enumerable.Range(0, pool.Count), i => Assert.Equal(1, pool[i].MissedRolls));
    }

    [Fact]
    public void The_first_infinite_weight_wins_every_draw()
    {
        var uniform = new RecordingRandom();
        // Two infinite weights show that the order of adding decides, not a roll between them.
        var pool = Pool(uniform, 11, ("five", 5f), ("inf1", float.PositiveInfinity), ("inf2", float.PositiveInfinity));
        for (int i = 0; i < 30; i++)
            Assert.Equal(T("inf1"), pool.GetRandom(false)!.Object);
        Assert.Empty(uniform.Calls);
    }

    [Fact]
    public void NaN_and_negative_weights_are_skipped_on_the_weighted_path()
    {
        var uniform = new RecordingRandom();
        var pool = Pool(uniform, 12, ("nan", float.NaN), ("neg", -3f), ("one", 1f), ("zero", 0f));
        // NaN makes the sum NaN, and comparing NaN with 0 is false, so such a pool does not count
        // as having a zero or negative total.
        Assert.True(float.IsNaN(pool.WeightSum));
        for (int i = 0; i < 50; i++)
            Assert.Equal(T("one"), pool.GetRandom(true)!.Object);
        Assert.Empty(uniform.Calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(123456)]
    public void A_weighted_draw_takes_the_first_element_whose_running_share_reaches_the_pools_own_roll(int seed)
    {
        float[] weights = [1f, 0f, 3f, 2f, -1f, 4f];
        var pool = Pool(null, seed, weights.Select((w, i) => ("e" + i, w)).ToArray());
        // Replays the pool's rolls from the same seed. It stays in step only while a weighted draw
        // uses exactly one NextDouble.
        var rolls = new Random(seed);

        for (int draw = 0; draw < 40; draw++)
        {
            float r = (float)rolls.NextDouble();
            float running = 0f;
            string? expected = null;
            for (int i = 0; i < weights.Length && expected is null; i++)
            {
                if (weights[i] <= 0f)
                    continue;
                // The divisor 10 is the sum of the positive weights, 1 + 3 + 2 + 4; the -1 is left
                // out. The running shares are 0.1, 0.4, 0.6 and 1, so a roll of 0.35 passes e0 and
                // picks e2.
                running += weights[i] / 10f;
                if (running >= r)
                    expected = "e" + i;
            }
            // If rounding left the last share below the roll, the expected name would be null and
            // the pool would have to draw none as well.
            Assert.Equal(expected, pool.GetRandom(false)?.Object.Name);
        }
    }

    [Fact]
    public void Equal_seeds_give_equal_winners_and_the_seed_generator_makes_unseeded_pools_repeatable()
    {
        static List<Tag> Draws(RandomWeightedPool<Tag> pool)
        {
            // The increment of 0.5 makes each draw depend on earlier winners, so equal lists also
            // prove equal weight updates.
            foreach ((string name, float w) in new[] { ("a", 1f), ("b", 2f), ("c", 3f) })
                pool.Add(T(name), w, 0.5f, 1, "");
            return Enumerable.Range(0, 60).Select(_ => pool.GetRandom(true)!.Object).ToList();
        }

        Assert.Equal(Draws(new RandomWeightedPool<Tag>(42, -1)), Draws(new RandomWeightedPool<Tag>(42, -1)));
        Assert.NotEqual(Draws(new RandomWeightedPool<Tag>(42, -1)), Draws(new RandomWeightedPool<Tag>(43, -1)));

        using var rig = new LogRig();
        GeneticsSeeds.For(rig.Host).Seed(5);
        // Unseeded pools take their seeds from the host's generator in order of creation, so after
        // reseeding they must be made in the same order to repeat.
        List<Tag> first = Draws(new RandomWeightedPool<Tag>());
        List<Tag> second = Draws(new RandomWeightedPool<Tag>());
        GeneticsSeeds.For(rig.Host).Seed(5);
        Assert.Equal(first, Draws(new RandomWeightedPool<Tag>()));
        Assert.Equal(second, Draws(new RandomWeightedPool<Tag>()));
        Assert.NotEqual(first, second); // pools made one after the other draw independently
    }

    [Fact]
    public void An_empty_pool_logs_its_error_and_draws_none()
    {
        using var rig = new LogRig();
        // The error is announced beforehand, since drawing from an empty pool logs it and returns
        // null rather than throwing.
        rig.Expect(RandomWeightedPool<Tag>.EmptyPoolMessage);
        var pool = new RandomWeightedPool<Tag>(1, -1);
        Assert.Null(pool.GetRandom(true));
        Assert.Contains(rig.ErrorMessages, m => m == RandomWeightedPool<Tag>.EmptyPoolMessage);
    }

    [Fact]
    public void Removal_membership_save_keys_and_lookups_of_missing_objects()
    {
        var pool = new RandomWeightedPool<Tag>(2, -1);
        pool.Add(T("a"), 1f, 0f, 1, "ka");
        pool.Add(T("b"), 2f, 0f, 1, "kb");
        pool.Add(T("c"), 3f, 0f, 1, "kb");

        // Two elements share the key "kb"; the one added first is returned.
        Assert.Equal(T("b"), pool["kb"]!.Object);
        Assert.Null(pool["none"]);
        Assert.True(pool.ContainsSaveKey("ka"));
        Assert.True(pool.Remove(T("a")));
        Assert.False(pool.Remove(T("a")));
        Assert.False(pool.Contains(T("a")));
        Assert.False(pool.ContainsSaveKey("ka"));
        Assert.Equal(["b", "c"], Enumerable.Range(0, pool.ElementCount).Select(i => pool[i].Object.Name));
        Assert.Equal(5f, pool.WeightSum);

        // Lookup by object throws when it is missing, whereas lookup by save key above returns
        // null.
        Assert.Throws<KeyNotFoundException>(() => pool[T("a")]);
        Assert.Throws<KeyNotFoundException>(() => pool.Reset(T("a")));
        Assert.Throws<KeyNotFoundException>(() => pool.UpdateWeights(T("a")));

        pool[T("b")].SetWeight(9f);
        pool[T("b")].SetMissedRolls(4);
        // Restores the weight given to Add, 2, and one missed roll, whatever was set since.
        pool.ResetAll();
        Assert.Equal((2f, 1), (pool[T("b")].Weight, pool[T("b")].MissedRolls));
    }
}
