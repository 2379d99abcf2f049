/*
 * Converts between RSA objects and RSAKeyValue text. On import, ReadParts turns the text into a
 * map from element name to bytes, which fromXmlString copies into RSAParameters; Rsa also calls
 * ReadParts directly to tell public keys from pairs. Export fills one of two fixed templates from
 * the exported parameters. No state is kept between calls.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Xml;

namespace Crypto;

/// <summary>Reads and writes RSA keys in the XML key-value text form (Base64 of big-endian numbers).</summary>
public static class RsaExtention
{
    private const string PublicTemplate = "<RSAKeyValue><Modulus>{0}</Modulus><Exponent>{1}</Exponent></RSAKeyValue>";
    private const string PairTemplate = "<RSAKeyValue><Modulus>{0}</Modulus><Exponent>{1}</Exponent><P>{2}</P><Q>{3}</Q><DP>{4}</DP><DQ>{5}</DQ><InverseQ>{6}</InverseQ><D>{7}</D></RSAKeyValue>";

    /// <summary>
    /// Matching is case-sensitive; ReadParts skips elements with other names without decoding their
    /// text.
    /// </summary>
    private static readonly string[] s_PartNames = { "Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D" };

    public static void fromXmlString(this RSA rsa, string xmlString)
    {
        Dictionary<string, byte[]>? parts = ReadParts(xmlString);
        if (parts == null)
        {
            throw new CryptographicException("Invalid XML RSA key.");
        }
        // A part missing from the text stays null, so Modulus and Exponent alone import as a
        // public key.
        var p = new RSAParameters
        {
            Modulus = parts.GetValueOrDefault("Modulus"),
            Exponent = parts.GetValueOrDefault("Exponent"),
            P = parts.GetValueOrDefault("P"),
            Q = parts.GetValueOrDefault("Q"),
            DP = parts.GetValueOrDefault("DP"),
            DQ = parts.GetValueOrDefault("DQ"),
            InverseQ = parts.GetValueOrDefault("InverseQ"),
            D = parts.GetValueOrDefault("D"),
        };
        rsa.ImportParameters(p);
    }

    public static string toXmlString(this RSA rsa, bool includePrivateParameters)
    {
        // Asking for private parameters raises an error when rsa holds only a public key.
        RSAParameters p = rsa.ExportParameters(includePrivateParameters);
        if (!includePrivateParameters)
        {
            return string.Format(PublicTemplate, B64(p.Modulus), B64(p.Exponent));
        }
        return string.Format(PairTemplate, B64(p.Modulus), B64(p.Exponent), B64(p.P), B64(p.Q), B64(p.DP), B64(p.DQ), B64(p.InverseQ), B64(p.D));
    }

    /// <summary>
    /// The Base64-decoded parts of a key text, or null when the document element is not "RSAKeyValue".
    /// Text that is not XML or a value that is not Base64 raises the parser's error.
    /// </summary>
    internal static Dictionary<string, byte[]>? ReadParts(string xmlString)
    {
        // With DTDs prohibited, a DOCTYPE makes Load throw, so key text can neither expand
        // entities nor pull in external resources.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xmlString), settings))
        {
            doc.Load(reader);
        }
        XmlElement? root = doc.DocumentElement;
        if (root == null || root.Name != "RSAKeyValue")
        {
            return null;
        }
        var parts = new Dictionary<string, byte[]>();
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is XmlElement element && Array.IndexOf(s_PartNames, element.Name) >= 0)
            {
                // The indexer overwrites, so the last of several elements with one name wins;
                // Base64 decoding ignores white space, so wrapped values load.
                parts[element.Name] = Convert.FromBase64String(element.InnerText);
            }
        }
        return parts;
    }

    /// <summary>
    /// Convert.ToBase64String throws on null, hence the check.
    /// </summary>
    private static string B64(byte[]? value) => value == null ? string.Empty : Convert.ToBase64String(value);

}
