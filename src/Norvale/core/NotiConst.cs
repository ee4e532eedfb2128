/*
 * Supplies the strings that identify facade messages, so that sender and receiver agree on the
 * same text.
 */
namespace Norvale;

/// <summary>The names of the facade's messages.</summary>
public class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    /// <summary>
    /// The value reads UpdataLoading; a literal used instead of the constant must match it letter
    /// for letter.
    /// </summary>
    public const string UPDATE_LOADING = "UpdataLoading";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_FINISH = "UpdateFinish";
    public const string UPDATE_TIMEOUT = "UpdateTimeout";
}
