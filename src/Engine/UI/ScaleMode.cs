namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="ReferenceResolutionScaler.scaleFactor"/> pixels whatever the screen.</summary>
    FixedScaleFactor,

    /// <summary>The canvas scales with the screen against a reference resolution.</summary>
    ScaleToScreen,
}
