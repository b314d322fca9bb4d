using Engine;

namespace Ostrel;

/// <summary>Where a due local notification shows.</summary>
public interface INotificationSink
{
    void Show(string title, string message, ByteColor colour);
}
