namespace Tarnwick.UI;

/// <summary>The type numbers of the super buttons; a layer serves a type when its mask has bit (1 &lt;&lt; type).</summary>
internal enum SuperButtonType
{
    Default = 0,
    CTA = 1,
    CTS = 2,
    Loading = 3,
    Social = 4,
    Subscription = 5,
}

/// <summary>Marks an integer field that holds a button type number (shown by name in an editor; no run-time behaviour).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
internal sealed class SuperButtonTypeAttribute : Attribute
{
}
