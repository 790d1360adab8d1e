namespace KIV;

/// <summary>The kinds of currency a price can be paid in.</summary>
internal enum CurrencyTypes
{
    NONE = 0,
    PREMIUM = 1,
    SOFT = 2,
    FREE = 3,
    IVI = 4,
}
