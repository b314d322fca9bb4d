namespace Engine;

/// <summary>One start of a sound, as <see cref="AudioDevice.played"/> reports it: which clip, how loud, how high, where, when (unscaled seconds).</summary>
public readonly record struct AudioPlayRecord(string clip, float volume, float pitch, float pan, bool loop, double time);
