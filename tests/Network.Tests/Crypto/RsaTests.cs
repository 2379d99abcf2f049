/*
 * Checks RSA encryption with keys held as XML text, the conversion of such texts to and from an
 * RSA object, and the tests that tell a public key from a pair. The keys come from TestKeys, where
 * Pair includes the private values and Pub does not. Encrypt and Decrypt report failure through a
 * false result and the log, while the key checks let an XML parse error through.
 */
using System;
using System.Security.Cryptography;
using System.Xml;
using Crypto;

namespace Network.Tests.Crypto;

public class RsaTests
{
    [Fact]
    public void KeyTexts_RoundTripThroughXml_AndEncryptDecrypt()
    {
        string pair = TestKeys.Pair;
        string pub = TestKeys.Pub;
        Assert.StartsWith("<RSAKeyValue><Modulus>", pub);
        Assert.Contains("<Exponent>AQAB</Exponent>", pub);
        using (RSA rsa = RSA.Create())
        {
            rsa.fromXmlString(pair);
            Assert.Equal(1024, rsa.KeySize);
            // Both exports must match the stored texts character by character, so element order
            // and encoding are part of the format.
            Assert.Equal(pair, rsa.toXmlString(true));
            Assert.Equal(pub, rsa.toXmlString(false));
        }
        byte[] secret = RandomNumberGenerator.GetBytes(16);
        Assert.True(Rsa.Encrypt(pub, secret, out byte[]? cipher));
        // RSA output is as long as the modulus: 1024 / 8 = 128 bytes.
        Assert.Equal(128, cipher!.Length);
        Assert.True(Rsa.Decrypt(pair, cipher, out byte[]? plain));
        Assert.Equal(secret, plain);
    }

    [Fact]
    public void TextForm_EncryptsUtf16AsBase64()
    {
        Assert.True(Rsa.Encrypt(TestKeys.Pub, "héllo", out string cipher));
        Assert.True(Rsa.Decrypt(TestKeys.Pair, cipher, out string text));
        Assert.Equal("héllo", text);
        // Text that is not base64 must give false instead of an exception.
        Assert.False(Rsa.Decrypt(TestKeys.Pair, "not base64!", out string none));
        Assert.Equal(string.Empty, none);
    }

    [Fact]
    public void LongerKeys_AreAccepted()
    {
        (string pair, string pub) = TestKeys.Make(2048);
        Assert.True(Rsa.CheckIsKey(pair));
        Assert.True(Rsa.CheckIsPub(pub));
        Assert.True(Rsa.Encrypt(pub, new byte[16], out byte[]? cipher));
        // 2048 / 8 = 256 bytes, so the output size has to follow the key and cannot be fixed at
        // 128.
        Assert.Equal(256, cipher!.Length);
        Assert.True(Rsa.Decrypt(pair, cipher, out byte[]? plain));
        Assert.Equal(new byte[16], plain);
    }

    [Fact]
    public void Checks_TellPublicKeysFromKeyPairs()
    {
        Assert.True(Rsa.CheckIsPub(TestKeys.Pub));
        Assert.False(Rsa.CheckIsPub(TestKeys.Pair));
        Assert.True(Rsa.CheckIsKey(TestKeys.Pair));
        Assert.False(Rsa.CheckIsKey(TestKeys.Pub));
        // The modulus and exponent stay intact, so it is the root element name alone that makes
        // the checks and the import refuse this text.
        string renamed = TestKeys.Pub.Replace("RSAKeyValue", "KeyValue");
        Assert.False(Rsa.CheckIsPub(renamed));
        Assert.False(Rsa.CheckIsKey(renamed));
        // Unlike a wrong root element, which gives false, text that does not parse throws, and a
        // caller has to expect both.
        Assert.ThrowsAny<XmlException>(() => Rsa.CheckIsPub("not xml"));
        using RSA rsa = RSA.Create();
        Assert.Equal("Invalid XML RSA key.", Assert.ThrowsAny<CryptographicException>(() => rsa.fromXmlString(renamed)).Message);
    }

    [Fact]
    public void Failures_ReturnFalseAndLog()
    {
        using var log = new LogCapture();
        // The text is well-formed XML but lacks the modulus, so the failure comes from using the
        // key and must be caught, logged and turned into false with a null result.
        string noModulus = "<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>";
        Assert.False(Rsa.Encrypt(noModulus, new byte[16], out byte[]? none));
        Assert.Null(none);
        Assert.True(log.HasError("Rsa encrypt failed"));

        // Encrypting with the public key of another pair succeeds; it is decrypting with the wrong
        // private key that must fail.
        Assert.True(Rsa.Encrypt(TestKeys.OtherPub, new byte[16], out byte[]? cipher));
        Assert.False(Rsa.Decrypt(TestKeys.Pair, cipher!, out byte[]? plain));
        Assert.Null(plain);
        // The D element holds the private exponent, so finding it in the log would mean that a
        // failure message had printed the private key.
        Assert.DoesNotContain(log.Lines, l => l.Contains("<D>", StringComparison.Ordinal));
    }
}
