namespace Engine;

/// <summary>Told when a renderer it listens to (see <see cref="Renderer.AddVisibilityListener"/>) comes into some camera's view or leaves every camera's.</summary>
public interface IVisibilityListener
{
    void BecameVisible(Renderer renderer);

    void BecameInvisible(Renderer renderer);
}
