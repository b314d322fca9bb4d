namespace Engine;

/// <summary>Marks a non-public component field as part of the component's data: scene data may set it and clones copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SavedFieldAttribute : Attribute
{
}
