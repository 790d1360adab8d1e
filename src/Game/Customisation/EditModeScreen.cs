namespace KIV;

/// <summary>The edit-mode screen (least form until the edit mode's own work grows it).</summary>
internal class EditModeScreen : KIVScreen
{
}
