/*
 * Names the framework's messages as string constants, so that registering and sending code agree;
 * start-up binds DISPATCH_MESSAGE to SocketCommand, which ignores a body that is not a pair
 * starting with an int.
 */
namespace Ostrel;

/// <summary>The framework's message names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_PROGRESSVALUE = "UpdateProgressValue";
    public const string SHOW_LOADING = "ShowLoading";
    public const string HIDE_LOADING = "HideLoading";
}
