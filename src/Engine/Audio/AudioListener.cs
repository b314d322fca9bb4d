namespace Engine;

/// <summary>The ears of the scene: spatial sounds are as loud and as far left or right as they are from the last enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Enabled = [];

    public static AudioListener? current => Enabled.Count > 0 ? Enabled[^1] : null;

    internal override void OnComponentEnable() => Enabled.Add(this);

    internal override void OnComponentDisable() => Enabled.Remove(this);
}
