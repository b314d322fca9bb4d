namespace DevServer;

/// <summary>What the resource server does wrong with one file.</summary>
public enum FaultKind
{
    /// <summary>Answers 500.</summary>
    Status500,

    /// <summary>Announces the whole length, sends half and drops the connection.</summary>
    Cut,

    /// <summary>Sends half, then nothing for the stall time, then the rest.</summary>
    Stall,

    /// <summary>Sends a body of the right length with other bytes.</summary>
    WrongBody,
}
