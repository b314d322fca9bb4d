namespace Ostrel;

/// <summary>The loading screen's progress count, which a scene load out of a bundle raises as it goes.</summary>
public interface ILoadingProgress
{
    /// <summary>Raises the progress count by <paramref name="steps"/>.</summary>
    void AddProgress(int steps);

    /// <summary>Raises the progress count by one, at the end of a load.</summary>
    void IncreaseProgress();
}
