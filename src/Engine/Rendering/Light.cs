namespace Engine;

/// <summary>
/// A light in the scene. The backends draw unlit, so lights are data the effect components
/// read and hand to shaders as properties; enabled lights are listed in <see cref="lights"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Enabled = [];

    public LightType type = LightType.Directional;

    public Color color = Color.white;

    public float intensity = 1f;

    public float range = 10f;

    public float spotAngle = 30f;

    public int cullingMask = -1;

    public static IReadOnlyList<Light> lights => Enabled;

    internal override void OnComponentEnable() => Enabled.Add(this);

    internal override void OnComponentDisable() => Enabled.Remove(this);
}
