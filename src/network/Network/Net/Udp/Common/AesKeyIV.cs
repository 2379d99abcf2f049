namespace Net.Udp.Common;

/// <summary>Connection keys of the reliable-UDP exchange: the same keys as over TCP, with the parsers' own spelling.</summary>
public static class AesKeyIV
{
    public const int KeyIVLen = Net.Tcp.Common.AesKeyIV.KeyIVLen;

    public static byte[] GenKeyIV() => Net.Tcp.Common.AesKeyIV.GenKeyIV();

    public static bool Check(byte[]? bytes) => Net.Tcp.Common.AesKeyIV.Check(bytes);

    public static byte[] PraseKey(byte[] bytes) => Net.Tcp.Common.AesKeyIV.ParseKey(bytes);

    public static byte[] PraseIV(byte[] bytes) => Net.Tcp.Common.AesKeyIV.ParseIV(bytes);
}
