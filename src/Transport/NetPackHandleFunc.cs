namespace NetBase;

/// <summary>A native packet handler: reads the body from the start of <paramref name="stream"/>.
/// The dispatcher passes no session. The result is not looked at.</summary>
public delegate int NetPackHandleFunc(Stream stream, NetSession? session);
