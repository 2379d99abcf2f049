using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;

namespace QEL.Kinesis;

/// <summary>The data-stream calls the BI stream makes.</summary>
public interface IKinesisClient
{
    Task<PutRecordsResponse> PutRecordsAsync(string streamName, IReadOnlyList<PutRecordsEntry> records, CancellationToken cancellationToken);
}
