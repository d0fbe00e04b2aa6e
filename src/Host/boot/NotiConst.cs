/*
 * Holds the strings that travel as message names, so the code that registers a command and the
 * code that sends the message agree on the same text. Some values differ from their identifiers,
 * so refer to the constant and do not retype its name.
 */
namespace Vantor;

/// <summary>Message names of the application frame. Only START_UP and DISPATCH_MESSAGE have commands.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    /// <summary>
    /// From here on each value repeats its identifier, unlike the mixed-case values above.
    /// </summary>
    public const string EXTRACT_FILE = "EXTRACT_FILE";
    public const string UPDATE_DOWNLOAD_SPEED = "UPDATE_DOWNLOAD_SPEED";
    public const string UPDATE_DOWNLOAD_PROGRESS = "UPDATE_DOWNLOAD_PROGRESS";
    public const string UPDATE_DOWNLOAD_FINISH = "UPDATE_DOWNLOAD_FINISH";
    public const string UPDATE_DOWNLOAD_SIZE = "UPDATE_DOWNLOAD_SIZE";
    public const string UPDATE_DOWNLOAD_EXTRACT = "UPDATE_DOWNLOAD_EXTRACT";
}
