/*
 * Feeds small hand-written tables and an atlas to NestContentChecks.Validate and looks for the
 * error each fault should raise. The rows start from one consistent set and alter it, so the
 * expected text points to what was altered.
 */
using KIV;

namespace Game.Tests.Toy.Nests;

public class NestContentChecksTests
{
    /// <summary>
    /// The first three lines hold the table's name, its columns and their types. Row numbers are
    /// the nest order plus one: order 1 needs nest_2, while order 0 needs no row. Lamp1 shows that
    /// other items are tolerated.
    /// </summary>
    private const string Store = "StorePurchases,default,1.0.0\nitem_id,currency_type,cost\nstring,string,int\nnest_2,SOFT,500\nnest_3,SOFT,1500\nLamp1,PREMIUM,10";
    private const string Skins = "CustomisableData,default,1.0.0\ncustomisable_id,anx_name,localise_Key,pc_cost,sc_cost,sale_pc_cost,sale_sc_cost,purchasable\nint,string,string,int,int,int,int,bool\n1,a,k,0,0,0,0,0\n2,b,k,0,400,0,300,1";

    /// <summary>
    /// Writes the ids as given, repeats included, so that a duplicate can be produced.
    /// </summary>
    private static string Atlas(params int[] ids) =>
        "{\"m_customisationData\": [" + string.Join(",", ids.Select(i => "{\"m_id\": " + i + ", \"m_type\": \"Nest\"}")) + "]}";

    public static TheoryData<int[], string, string, string, string?> Cases => new()
    {
        // nest orders, store table, skin table, atlas -> the one error expected (none: passes)
        { [0, 1, 2], Store, Skins, Atlas(1, 2), null },
        { [0, 2, 3], Store + "\nnest_4,PREMIUM,60", Skins, Atlas(1, 2), "do not run from 0 without gaps" },
        { [0, 1, 2, 3], Store, Skins, Atlas(1, 2), "the nest of order 3 has no \"nest_4\" row" },
        { [0, 1, 2], Store + "\nnest_9,SOFT,1", Skins, Atlas(1, 2), "\"nest_9\" names no nest of the hub" },
        { [0, 1, 2], Store, Skins, Atlas(1, 2, 3), "the atlas item 3 has no \"CustomisableData\" row" },
        { [0, 1, 2], Store, Skins, Atlas(1, 2, 2), "Multiple customisation items use ID:2! This is illegal" },
        { [0, 1, 2], Store, Skins, "{\"m_customisationData\": [{\"m_id\": 1, \"m_type\": \"Hat\"}]}", "is not a kind the game shows" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_of_the_nests_data_is_named(int[] orders, string store, string skins, string atlas, string? expected)
    {
        ContentValidation result = NestContentChecks.Validate(orders, atlas, store, skins);

        // A clean set must give no errors at all, whereas a faulty one may give others besides the
        // expected one.
        if (expected == null)
            Assert.Empty(result.Errors);
        else
            Assert.Contains(result.Errors, e => e.ToString().Contains(expected, StringComparison.Ordinal));
    }
}
