using System.IO;
using Crypto;

namespace Net.Common;

/// <summary>Frame codec: one message to one frame and back.</summary>
public interface IPack
{
    /// <summary>Appends one complete frame carrying arr[offset..offset+size) to output at its position.</summary>
    void Encode(byte[] arr, MemoryStream output, int offset, int size, AesEncryptor encryptor, int sidx, byte cccflag);

    /// <summary>
    /// Decodes the frame whose flags byte is buffer[offset] and whose length field held size,
    /// appending the payload to output at its position.
    /// </summary>
    void Decode(byte[] buffer, MemoryStream output, int offset, int size, AesDecryptor decryptor, int ridx);
}
