namespace Engine;

/// <summary>The platform the program runs on, as game code branches on it.</summary>
public enum DevicePlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
}
