using System.Collections.Generic;
using System.Net;

namespace QEL.Kinesis;

/// <summary>The answer of a put-records request: HTTP status, failed-record count (when given) and one result per record.</summary>
public sealed record PutRecordsResponse(HttpStatusCode HttpStatusCode, int? FailedRecordCount, IReadOnlyList<PutRecordsResultEntry> Records);
