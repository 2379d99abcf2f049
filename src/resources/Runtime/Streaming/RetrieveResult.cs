/*
 * Carries the outcome of a retrieval step by value, so a changed copy leaves the source as it was.
 * Code decides success or failure, while Target and Error only describe it.
 */
using System.Text;

namespace QEL.ResourceManagement;

/// <summary>What one download, patch or extraction step produced: its target, an error text and a code.</summary>
public struct RetrieveResult
{
    public static readonly RetrieveResult clear = new(null, string.Empty, ErrorCode.Unknown);
    public static readonly RetrieveResult success = new(null, string.Empty, ErrorCode.Success);

    public RetrieveResult(string? target, string? error, ErrorCode code)
    {
        Target = target;
        // Null becomes empty here, but default(RetrieveResult) skips this constructor and leaves
        // Error null, which is why ToString tests for both.
        Error = error ?? string.Empty;
        Code = code;
    }

    public string? Target { get; set; }
    public string Error { get; set; }
    public ErrorCode Code { get; set; }

    public override readonly string ToString()
    {
        var sb = new StringBuilder(256);
        bool hasTarget = !string.IsNullOrEmpty(Target);
        if (hasTarget) sb.Append("Target=").Append(Target).Append(", ");
        if (!string.IsNullOrEmpty(Error)) sb.Append("Error=").Append(Error).Append(", ");
        else if (hasTarget) sb.Append(", ");
        sb.Append("Code=").Append(Code.ToString());
        return sb.ToString();
    }
}
