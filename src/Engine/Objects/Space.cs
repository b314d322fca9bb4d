namespace Engine;

/// <summary>The space a transform operation works in.</summary>
public enum Space
{
    World,
    Self,
}
