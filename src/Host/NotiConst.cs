namespace Quillmarsh.Host;

/// <summary>Names the notifications that travel through the framework's facade.</summary>
public static class NotiConst
{
    /// <summary>Sent once by the facade's start-up; runs the start-up command.</summary>
    public const string START_UP = "StartUp";

    /// <summary>Sent by the framework's network manager for every socket event and frame.</summary>
    public const string DISPATCH_MESSAGE = "DispatchMessage";

    /// <summary>Handled by the framework's message view only.</summary>
    public const string UPDATE_MESSAGE = "UpdateMessage";

    /// <summary>Handled by the framework's message view only.</summary>
    public const string UPDATE_EXTRACT = "UpdateExtract";

    /// <summary>Handled by the framework's message view only.</summary>
    public const string UPDATE_DOWNLOAD = "UpdateDownload";

    /// <summary>Handled by the framework's message view only.</summary>
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>Sent when the game's resources are ready; the start-up component removes itself.</summary>
    public const string RESOURCE_INITED = "ResourceInited";

    /// <summary>A failure the player must see: body "title: text", with a retry callback.</summary>
    public const string ERROR_MESSAGE = "ErrorMessage";

    /// <summary>Sent by the older updater while it loads; registered by the start-up views with no effect.</summary>
    public const string RESOURCE_LOADING = "ResourceLoading";

    /// <summary>Registered by the start-up views with no effect.</summary>
    public const string HINT_MESSAGE = "HintMessage";

    /// <summary>Sent by the older updater when a file cannot be written.</summary>
    public const string IO_ERROR_MESSAGE = "IOErrorMessage";

    /// <summary>Sent by the older updater when extraction begins.</summary>
    public const string START_EXTRACTING = "StartExtracting";

    /// <summary>Sent by the older updater when downloading begins.</summary>
    public const string START_DOWNLOADING = "StartDownloading";
}
