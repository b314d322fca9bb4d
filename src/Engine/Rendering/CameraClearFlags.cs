namespace Engine;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears colour and depth to the camera's background colour.</summary>
    SolidColor = 2,

    /// <summary>Clears depth only, drawing over what earlier cameras drew.</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
