namespace QEL.Google.Protobuf;

/// <summary>A BI message that names a client event.</summary>
public interface IClientEventBI : IClientBI
{
    string EventId { get; set; }
}
