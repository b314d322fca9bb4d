namespace Ostrel;

/// <summary>One named call that reached the channel SDK, with its arguments.</summary>
public readonly record struct SdkCall(string Method, object[] Args);
