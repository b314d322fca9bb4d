namespace Engine;

/// <summary>Whether a scene load replaces the loaded scenes or adds to them.</summary>
public enum SceneLoadMode
{
    Single,
    Additive,
}
