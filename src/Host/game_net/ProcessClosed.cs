using NetBase;

namespace Ostrel;

/// <summary>The working session of <paramref name="connection"/> ended.</summary>
public delegate void ProcessClosed(object connection, SessionCloseFlag flag);
