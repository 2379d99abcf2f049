/*
 * Makes the random 16-byte values used as connection keys and writes both handshake messages, each
 * as a 4-byte length followed by the ciphertext. The client sends k1 through SendAesKeyIVRsa, and
 * the server answers with k2 through SendAesKeyIVAes, encrypted under k1.
 */
using System;
using System.Net.Sockets;
using System.Security.Cryptography;
using Crypto;
using Helper;
using Net.Common;

namespace Net.Tcp.Common;

/// <summary>Connection keys and the two key-exchange messages over TCP.</summary>
public static class AesKeyIV
{
    public const int KeyIVLen = 16;

    public static byte[] GenKeyIV() => RandomNumberGenerator.GetBytes(KeyIVLen);

    public static bool Check(byte[]? bytes) => bytes != null && bytes.Length == KeyIVLen;

    public static byte[] ParseKey(byte[] bytes) => bytes.AsSpan(0, KeyIVLen).ToArray();

    /// <summary>
    /// Takes bytes 16 to 31, so the input needs at least 32 bytes; a shorter one throws.
    /// </summary>
    public static byte[] ParseIV(byte[] bytes) => bytes.AsSpan(KeyIVLen, KeyIVLen).ToArray();

    /// <summary>Message 1: the length, then kiv under the server's RSA public key.</summary>
    public static void SendAesKeyIVRsa(Socket? sock, string rsaPub, byte[] kiv)
    {
        if (sock == null)
        {
            NetLog.Error("Null socket");
            return;
        }
        if (!sock.Connected)
        {
            NetLog.Error("Socket is not connected");
            return;
        }
        if (!Rsa.Encrypt(rsaPub, kiv, out byte[]? cipher) || cipher == null)
        {
            // Without message 1 the server has nothing to answer, so the socket is closed and the
            // caller gets an exception.
            IOCPConn.Close(sock);
            throw new CryptographicException("Rsa Encrypt error");
        }
        SocketSend.All(sock, NetHelper.ToBytes(cipher.Length), 0, 4);
        SocketSend.All(sock, cipher, 0, cipher.Length);
    }

    /// <summary>Message 2: the length, then kiv in counter mode under key and first counter aesKIV.</summary>
    public static void SendAesKeyIVAes(Socket? sock, byte[] aesKIV, byte[] kiv)
    {
        if (sock == null || !sock.Connected)
        {
            return;
        }
        PooledMemoryStream stream = MemoryStreamPool.Get();
        try
        {
            new AesEncryptor(aesKIV, aesKIV).Encrypt(kiv, 0, kiv.Length, stream);
            // GetBuffer may return an array longer than its content, so the count comes from
            // Length. Counter mode adds no padding: 16 bytes in give 16 out, the only length the
            // client's reader accepts.
            int len = (int)stream.Length;
            SocketSend.All(sock, NetHelper.ToBytes(len), 0, 4);
            SocketSend.All(sock, stream.GetBuffer(), 0, len);
        }
        finally
        {
            MemoryStreamPool.Release(stream);
        }
    }
}
