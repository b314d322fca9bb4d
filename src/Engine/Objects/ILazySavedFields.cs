namespace Engine;

/// <summary>
/// A component that writes some of its saved fields only when they are asked for (a text kept as
/// lines that joins them when read): it brings them up to date before the component is copied.
/// </summary>
public interface ILazySavedFields
{
    void WriteSavedFields();
}
