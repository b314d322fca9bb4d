namespace Engine.UI;

/// <summary>
/// A rectangular mask over its rectangle, like <see cref="RectangleMask"/>, whose own graphic can
/// be hidden while it still clips (<see cref="showMaskGraphic"/>).
/// </summary>
public sealed class Mask : RectangleMask
{
    [SavedField]
    private bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set => m_ShowMaskGraphic = value;
    }
}
