namespace Engine.UI;

/// <summary>A graphic that rectangular masks above it clip (unless <see cref="maskable"/> is off).</summary>
public abstract class ClippableGraphic : Graphic
{
    [SavedField]
    private bool m_Maskable = true;

    public bool maskable
    {
        get => m_Maskable;
        set => m_Maskable = value;
    }
}
