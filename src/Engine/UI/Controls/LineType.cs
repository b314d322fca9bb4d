namespace Engine.UI;

public enum LineType
{
    /// <summary>One line; Enter ends the editing.</summary>
    SingleLine,

    /// <summary>Wraps over lines; Enter ends the editing.</summary>
    MultiLineSubmit,

    /// <summary>Wraps over lines; Enter starts a new line.</summary>
    MultiLineNewline,
}
