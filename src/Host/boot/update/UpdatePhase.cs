namespace Ostrel;

/// <summary>Where the resource update stands; it moves forward through these in order, or to <see cref="Failed"/>.</summary>
public enum UpdatePhase
{
    /// <summary>Not started (or started again by <c>CheckExtractResource</c>).</summary>
    Idle,

    /// <summary>The packaged manifest's text is read; it is parsed the next frame.</summary>
    ReadingPackagedManifest,

    /// <summary>The user is asked to confirm a large download on carrier data.</summary>
    WaitingForConfirmation,

    /// <summary>One file is in flight through the download worker.</summary>
    Downloading,

    /// <summary>A minimum package's background list is recorded; the update goes on the next frame.</summary>
    RecordingBackgroundList,

    /// <summary>The asset bundle manager reads the bundle manifest.</summary>
    InitialisingAssets,

    /// <summary>The scripts run.</summary>
    ScriptsStarted,

    /// <summary>The update stopped: the reason is on the loading screen and in the retry dialog.</summary>
    Failed,
}
