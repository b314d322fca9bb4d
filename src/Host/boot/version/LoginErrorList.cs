namespace Ostrel;

/// <summary>The error list file; the entry with id 10000 carries the telemetry upload address.</summary>
public sealed class LoginErrorList
{
    public List<LoginErrorItem>? data;
}
