using System;
using System.Xml;

namespace ORV.Utils;

/// <summary>
/// Reads the account layer's small XML files (the login table, the hub's configuration) with DTDs
/// refused and no resolver, so a file never reaches outside itself.
/// </summary>
internal static class LocalXmlFile
{
    /// <summary>
    /// The document of <paramref name="path"/>. Every kind of damage comes out as an <see cref="XmlException"/>:
    /// the reader reports a malformed declaration (a version such as "1.0x") as an <see cref="ArgumentException"/>
    /// from the node it builds, which callers would otherwise not take for a damaged file.
    /// </summary>
    public static XmlDocument Load(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(path, settings);
            document.Load(reader);
        }
        catch (ArgumentException e)
        {
            throw new XmlException("The XML file is damaged: " + e.Message, e);
        }
        return document;
    }
}
