using Tarnwick.UI;

namespace KIV;

/// <summary>One charm shown on every charm view of its panel (the book's charm tiles, the charm reward and information popups).</summary>
internal sealed class AbilityComposite : AInformationComposite<AbilityBase>;
