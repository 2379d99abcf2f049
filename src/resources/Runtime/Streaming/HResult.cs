using System;
using System.IO;

namespace QEL.ResourceManagement;

/// <summary>Turns the result code of a caught error into an <see cref="ErrorCode"/>.</summary>
public static class HResult
{
    public const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
    public const int ERROR_DISK_FULL = unchecked((int)0x80070070);

    // On Unix the runtime reports I/O failures with the raw errno as HResult.
    private const int ENOSPC = 28;
    private const int EDQUOT = 122;

    public static ErrorCode ToErrorCode(int errorCode) => errorCode switch
    {
        0 => ErrorCode.Success,
        ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL => ErrorCode.DiskFull,
        _ => ErrorCode.Unknown,
    };

    /// <summary>
    /// The result code to map for an error: a full disk or an exhausted quota reported by the
    /// operating system as errno gets the disk-full code, everything else keeps its own.
    /// </summary>
    public static int Of(Exception error) => error is IOException ? OfIOError(error.HResult) : error.HResult;

    /// <summary>The result code to map for the code of a failed file write (as the engine's file handlers keep it).</summary>
    public static int OfIOError(int code) =>
        !OperatingSystem.IsWindows() && (code == ENOSPC || code == EDQUOT) ? ERROR_DISK_FULL : code;

    /// <summary><see cref="ToErrorCode"/> of <see cref="Of"/>.</summary>
    public static ErrorCode ToErrorCode(Exception error) => ToErrorCode(Of(error));
}
