/*
 * Reads the key texts of ProfileConstants by reflection to check that they are usable as keys,
 * then checks the minimum save version looked up for a key and how such versions are built and
 * compared.
 */
using System.Reflection;
using KIV;

namespace Game.Tests.Profile;

public class ProfileConstantsTests
{
    /// <summary>
    /// Only public static string fields are taken, so a new key of that form is covered without a
    /// change here.
    /// </summary>
    private static IEnumerable<(string Name, string Text)> Keys() =>
        typeof(ProfileConstants).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(string))
            .Select(f => (f.Name, (string)f.GetValue(null)!));

    [Fact]
    public void Every_key_text_is_distinct_and_not_empty()
    {
        // Grouping is ordinal, so "IN" and "in" are different keys. A clash is listed as its text
        // followed by the field names sharing it.
        var byText = Keys().GroupBy(k => k.Text, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(k => k.Name))).ToArray();

        Assert.Empty(byText);
        Assert.DoesNotContain(Keys(), k => string.IsNullOrWhiteSpace(k.Text));
    }

    [Fact]
    public void The_keys_computed_at_first_use_have_their_texts()
    {
        Assert.Equal(("RE", "ME", "DL", "ES"), (ProfileConstants.RewardEggData, ProfileConstants.MultiEggData, ProfileConstants.DNAList, ProfileConstants.EggSource));
    }

    /// <summary>
    /// A text with no version of its own, such as "xyz" or the empty string, gives 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("TK", "1.12.0")]
    [InlineData("W", "1.12.0")]
    [InlineData("sw", "1.14.0")]
    [InlineData("uem", "1.14.0")]
    [InlineData("in", "1.16.0")]
    [InlineData("IM", "1.16.0")]
    [InlineData("EM", "1.0.0")]
    [InlineData("TO", "1.0.0")]
    [InlineData("xyz", "1.0.0")]
    [InlineData("", "1.0.0")]
    // exact and case-sensitive
    [InlineData("tk", "1.0.0")]
    [InlineData("IN", "1.0.0")]
    [InlineData("im", "1.0.0")]
    [InlineData(" in", "1.0.0")]
    [InlineData("in ", "1.0.0")]
    public void TheMinimumVersionOfAKeyMatchesItsTextExactly(string key, string version)
    {
        Assert.Equal(Version.Parse(version), ProfileKeyVersions.GetSaveKeyMinimumVersion(key));
    }

    [Fact]
    public void Versions_built_from_text_or_numbers_agree_and_a_missing_component_ranks_below_zero()
    {
        Assert.Equal(new VersionAttribute("1.16.0").MinimumVersion, new VersionAttribute(1, 16, 0).MinimumVersion);
        // A Version made from "1.12" has build -1, which ranks below the 0 of 1.12.0.
        Assert.True(new VersionAttribute("1.12").MinimumVersion < new VersionAttribute(1, 12, 0).MinimumVersion);
        // Parts compare as numbers: 9 is below 12, though as text "1.9.0" would sort after
        // "1.12.0".
        Assert.True(new VersionAttribute(1, 9, 0).MinimumVersion < new VersionAttribute("1.12.0").MinimumVersion);
    }
}
