using System;
using System.Net;

namespace QEL.Kinesis;

/// <summary>A service answered with an error document (or not at all, when Status is absent).</summary>
public sealed class AwsServiceException : Exception
{
    public AwsServiceException(string message, HttpStatusCode? status = null, string errorType = "", Exception? inner = null)
        : base(message, inner)
    {
        Status = status;
        ErrorType = errorType;
    }

    public HttpStatusCode? Status { get; }

    public string ErrorType { get; }

    /// <summary>Worth another try: no answer, a server error or throttling.</summary>
    public bool Retryable => Status == null || (int)Status.Value >= 500 || ErrorType.EndsWith("ThrottlingException", StringComparison.Ordinal)
        || ErrorType.EndsWith("ProvisionedThroughputExceededException", StringComparison.Ordinal);
}
