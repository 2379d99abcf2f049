using CodedInputStream = global::Google.Protobuf.CodedInputStream;
using CodedOutputStream = global::Google.Protobuf.CodedOutputStream;

namespace QEL.Google.Protobuf;

/// <summary>A message of the program's own Protocol Buffers layer: written to and read from the wire codec.</summary>
public interface IMessage
{
    void Encode(CodedOutputStream output);

    void Decode(CodedInputStream input);
}
