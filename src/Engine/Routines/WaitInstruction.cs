namespace Engine;

/// <summary>Base of the values a routine can yield to say when it wants to resume.</summary>
public abstract class WaitInstruction
{
}
