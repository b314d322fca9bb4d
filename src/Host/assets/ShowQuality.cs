namespace Ostrel;

/// <summary>The render quality levels: what each shows is <see cref="RenderManager.SetShowQuality"/>'s.</summary>
public enum ShowQuality
{
    LOW = 0,
    MIDDLE = 1,
    HIGH = 2,
}
