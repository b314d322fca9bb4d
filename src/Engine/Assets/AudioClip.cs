namespace Engine;

/// <summary>A sound from a bundle: the file's bytes (WAV or Ogg), handed as they are to the audio backend.</summary>
public sealed class AudioClip : Object
{
    private string assetName;

    public AudioClip(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        assetName = name ?? "";
        this.data = data;
    }

    public override string name
    {
        get => assetName;
        set => assetName = value ?? "";
    }

    public byte[] data { get; }
}
