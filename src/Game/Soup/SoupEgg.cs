namespace KIV;

/// <summary>The set-weighted egg the soup makes (least form: an egg like the others).</summary>
internal sealed class SoupEgg : BaseEgg
{
}
