/*
 * Turns on the static big-endian switch of NetHelper, checks which conversions follow it, and
 * resets it in a finally block, since the setting would otherwise leak into whatever test runs
 * next.
 */
using Helper;

namespace Network.Tests.Common;

[Collection("Byte order")]
public class ByteOrderTests
{
    [Fact]
    public void BigEndianSwitch_SwapsFieldsButNotTheLz4Length()
    {
        NetHelper.NetBigEndian = true;
        try
        {
            byte[] bytes = { 0x08, 0x00, 0x00, 0x00 };
            // With 0x08 as the highest byte the value is 8 * 2^24 = 134217728.
            Assert.Equal(134217728u, NetHelper.ToUInt32(bytes, 0));
            Assert.Equal(new byte[] { 0, 0, 0, 8 }, NetHelper.ToBytes(8));
            Assert.Equal(8u << 24, NetHelper.GetTransferUInt(8));
            Assert.Equal(new byte[] { 0, 0, 3, 0xE8 }, global::Crypto.ZLib.Zip(new byte[1000], 0, 1000)[..4]);
        }
        finally
        {
            NetHelper.NetBigEndian = false;
        }
    }
}
