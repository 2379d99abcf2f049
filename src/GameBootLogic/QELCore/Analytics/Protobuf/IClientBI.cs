using System.Collections.Generic;

namespace QEL.Google.Protobuf;

/// <summary>The fields every BI message carries; the BI stream stamps messages only through these.</summary>
public interface IClientBI : IMessage
{
    int TestFlag { get; set; }

    long Sid { get; set; }

    int GameCd { get; set; }

    string UserId { get; set; }

    long CreatedAt { get; set; }

    string SessionId { get; set; }

    IDictionary<string, string> JsonAttrs { get; }
}
