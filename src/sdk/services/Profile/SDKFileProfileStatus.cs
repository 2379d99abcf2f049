namespace ORV;

/// <summary>The outcome a profile pick reports to the game.</summary>
public enum SDKFileProfileStatus
{
    LOCAL_SUCCESS = 1,
    CANCEL = 2,
    ERROR = 3,
    ERROR_COMPRESS = 4,
    UPLOAD_SUCCESS = 5,
    UPLOAD_ERROR = 6,
    IMAGE_TOO_LARGE = 7,
}
