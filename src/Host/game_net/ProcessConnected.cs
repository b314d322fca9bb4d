namespace Ostrel;

/// <summary>A connect attempt of <paramref name="connection"/> ended.</summary>
public delegate void ProcessConnected(object connection, bool success);
