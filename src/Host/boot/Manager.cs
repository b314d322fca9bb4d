namespace Ostrel;

/// <summary>Base of the managers that live on the "GameManager" scene object.</summary>
public abstract class Manager : Base
{
}
