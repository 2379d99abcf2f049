using System;
using System.Security.Cryptography;

namespace Net.Udp.Common
{
    /// <summary>Connection keys of the reliable-UDP exchange.</summary>
    public static class AesKeyIV
    {
        public const int KeyIVLen = 16;

        public static byte[] GenKeyIV() => RandomNumberGenerator.GetBytes(KeyIVLen);

        public static bool Check(byte[]? bytes) => bytes != null && bytes.Length == KeyIVLen;

        public static byte[] PraseKey(byte[] bytes) => bytes.AsSpan(0, KeyIVLen).ToArray();

        public static byte[] PraseIV(byte[] bytes) => bytes.AsSpan(KeyIVLen, KeyIVLen).ToArray();
    }
}
