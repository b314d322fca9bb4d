namespace Engine;

/// <summary>The parts a frame's time is split into by <see cref="FrameProfile"/>.</summary>
public enum FramePhase
{
    /// <summary>The socket poll pass: reads, writes, connects and cutting the stream into packets.</summary>
    Transport,

    /// <summary>Draining the received packets into the native handlers and the scripts' handler.</summary>
    Dispatch,

    /// <summary>The script beats and routine resumes run by components.</summary>
    Scripts,

    /// <summary>Canvas layout, mesh rebuilds and draw lists.</summary>
    UI,

    /// <summary>The render pass handing the frame to the backend.</summary>
    Drawing,

    /// <summary>The backend's buffer swap (and whatever the driver finishes there).</summary>
    Present,

    /// <summary>Sleeping to hold the target frame rate.</summary>
    Wait,

    /// <summary>Everything else in the frame.</summary>
    Other,
}
