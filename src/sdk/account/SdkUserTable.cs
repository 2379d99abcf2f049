using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using ORV.Utils;

namespace ORV;

/// <summary>
/// A small XML file of past channel logins, one row per (login type, user id), for the game to list
/// earlier accounts. Tokens are sealed with a device key kept in protected preferences.
/// </summary>
[Obsolete("This class is obsolete, it will be removed in the future.")]
public sealed class SdkUserTable
{
    public const string FileName = "ORV_USER_TABLE.xml";
    private const string KeyPref = "orv_user_table_key";

    private static readonly object sGate = new();

    private readonly string mPath;
    private bool mKeptSaid;

    private SdkUserTable()
    {
        mPath = Engine.Application.PersistentDataPath + "/" + FileName;
        if (!File.Exists(mPath))
        {
            AccountLog.Log("Create SdkUserTable");
            var document = new XmlDocument { XmlResolver = null };
            document.AppendChild(document.CreateElement("root"));
            Save(document);
        }
    }

    public static SdkUserTable Ins
    {
        get
        {
            var run = AccountRunState.Current;
            lock (sGate) return run.UserTable ??= new SdkUserTable();
        }
    }

    internal static void ResetInstance()
    {
        var run = AccountRunState.Current;
        lock (sGate) run.UserTable = null;
    }

    internal string FilePath => mPath;

    public void UpdateInfo(SDKAuthChannelUserInfo? channelUserInfo)
    {
        if (!File.Exists(mPath)) { AccountLog.Log("UpdateInfo..." + FileName + " doesn't exist"); return; }
        if (channelUserInfo == null) { AccountLog.Log("null authUserInfo"); return; }
        if (KeptForALaterRun()) return;
        var rows = GetInfo();
        if (rows != null && rows.Exists(r => SameIdentity(r, channelUserInfo))) ModifyInfo(channelUserInfo);
        else AddInfo(channelUserInfo);
    }

    /// <summary>
    /// Removes the row with the identity. A removal needs no key (rows are found by their plain type and user id, the
    /// other rows are written back as they are), so it removes also while the table is kept for a later run: a run
    /// that can read the key does not bring back a login the player removed.
    /// </summary>
    public void DeleteInfo(SDKAuthChannelUserInfo? channelUserInfo)
    {
        if (!File.Exists(mPath)) { AccountLog.Log("DeleteInfo..." + FileName + " doesn't exist"); return; }
        KeptForALaterRun();
        var document = Load();
        var match = channelUserInfo == null ? null : Find(document, channelUserInfo);
        match?.ParentNode?.RemoveChild(match);
        Save(document);
    }

    public SDKAuthChannelUserInfo? GetLastInfo()
    {
        var rows = GetInfo();
        return rows == null || rows.Count == 0 ? null : rows[0];
    }

    private void AddInfo(SDKAuthChannelUserInfo info)
    {
        AccountLog.Log("SdkUserTable.AddInfo");
        var document = Load();
        var root = document.DocumentElement;
        if (root != null && root.Name == "root")
        {
            var element = document.CreateElement("info");
            SetAuthElement(element, info);
            root.AppendChild(element);
        }
        Save(document);
    }

    private void ModifyInfo(SDKAuthChannelUserInfo info)
    {
        AccountLog.Log("SdkUserTable.ModifyInfo");
        var document = Load();
        if (Find(document, info) is { } element) SetAuthElement(element, info);
        Save(document);
    }

    /// <summary>
    /// All rows, newest first; null when the file is missing. A token that does not open with the device key (the
    /// preference key file was lost or replaced, so the key kept under it is another one) makes the table damaged data:
    /// it is moved aside as "ORV_USER_TABLE.xml.damaged-&lt;utc&gt;", reported once and the table starts empty. A key
    /// file or preference file that is there but cannot be read in this run is no lost key: the table reads as empty
    /// and stays as it is.
    /// </summary>
    private List<SDKAuthChannelUserInfo>? GetInfo()
    {
        if (!File.Exists(mPath)) return null;
        if (KeptForALaterRun()) return new List<SDKAuthChannelUserInfo>();
        try
        {
            return ReadRows();
        }
        catch (CryptographicException e)
        {
            MoveAsideAndStartEmpty(e.Message);
            return new List<SDKAuthChannelUserInfo>();
        }
    }

    /// <summary>
    /// True while the protected preferences cannot be read (the preference file or its key file is there but cannot
    /// be read): the device key kept there cannot be opened, so the table is neither read nor added to in this run and
    /// a run that can read them finds it whole; only a removal writes it. Said once.
    /// </summary>
    private bool KeptForALaterRun()
    {
        if (!Engine.PlayerPrefs.ProtectedValuesUnreadable) return false;
        if (mKeptSaid) return true;
        mKeptSaid = true;
        string message = Engine.PlayerPrefs.KeptForALaterRunNotice("The login table '" + mPath + "' keeps its rows",
            "this run lists no login from it and adds none (a login removed in it is still removed)");
        AccountLog.Log(message);
        Engine.Debug.LogWarning(message);
        return true;
    }

    private void MoveAsideAndStartEmpty(string cause)
    {
        string aside = Engine.FileOperations.MoveAside(mPath);
        string message = "The login table '" + mPath + "' holds tokens that do not open with this device's key (" + cause
            + "; the preference key file was lost or replaced); it was moved to '" + aside + "' and starts empty.";
        AccountLog.Log(message);
        Engine.Debug.LogWarning(message);
        var document = new XmlDocument { XmlResolver = null };
        document.AppendChild(document.CreateElement("root"));
        Save(document);
    }

    private List<SDKAuthChannelUserInfo> ReadRows()
    {
        var document = Load();
        var rows = new List<SDKAuthChannelUserInfo>();
        var root = document.DocumentElement;
        if (root == null || root.Name != "root") return rows;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement element) continue;
            rows.Add(new SDKAuthChannelUserInfo
            {
                LoginType = (ORV.Login.Platform)int.Parse(element.GetAttribute("login_type"), NumberStyles.Integer, CultureInfo.InvariantCulture),
                LoginTimeStamp = long.Parse(element.GetAttribute("login_timestamp"), NumberStyles.Integer, CultureInfo.InvariantCulture),
                Token = Unseal(element.GetAttribute("token")),
                UserId = Encoding.UTF8.GetString(Convert.FromBase64String(element.GetAttribute("user_id"))),
                Email = element.GetAttribute("email"),
                AvatarURL = element.GetAttribute("avatar_url"),
                JsonString = element.GetAttribute("extra"),
                UserName = element.GetAttribute("user_name"),
                FirstName = element.GetAttribute("first_name"),
                LastName = element.GetAttribute("last_name"),
            });
        }
        rows.Sort((a, b) => b.LoginTimeStamp.CompareTo(a.LoginTimeStamp));
        return rows;
    }

    private static void SetAuthElement(XmlElement element, SDKAuthChannelUserInfo info)
    {
        // Rewriting keeps the attribute order: drop them all, then write the ten in order.
        element.RemoveAllAttributes();
        element.SetAttribute("login_type", ((int)info.LoginType).ToString(CultureInfo.InvariantCulture));
        element.SetAttribute("login_timestamp", info.LoginTimeStamp.ToString(CultureInfo.InvariantCulture));
        element.SetAttribute("token", Seal(info.Token ?? ""));
        element.SetAttribute("user_id", Convert.ToBase64String(Encoding.UTF8.GetBytes(info.UserId ?? "")));
        element.SetAttribute("email", info.Email ?? "");
        element.SetAttribute("avatar_url", info.AvatarURL ?? "");
        element.SetAttribute("extra", info.JsonString ?? "");
        element.SetAttribute("user_name", info.UserName ?? "");
        element.SetAttribute("first_name", info.FirstName ?? "");
        element.SetAttribute("last_name", info.LastName ?? "");
    }

    private static XmlElement? Find(XmlDocument document, SDKAuthChannelUserInfo info)
    {
        var root = document.DocumentElement;
        if (root == null || root.Name != "root") return null;
        string type = ((int)info.LoginType).ToString(CultureInfo.InvariantCulture);
        foreach (XmlNode node in root.ChildNodes)
            if (node is XmlElement element && element.GetAttribute("login_type") == type
                && Encoding.UTF8.GetString(Convert.FromBase64String(element.GetAttribute("user_id"))) == (info.UserId ?? ""))
                return element;
        return null;
    }

    private static bool SameIdentity(SDKAuthChannelUserInfo a, SDKAuthChannelUserInfo b) => a.LoginType == b.LoginType && string.Equals(a.UserId ?? "", b.UserId ?? "", StringComparison.Ordinal);

    /// <summary>The whole file; any damage fails as an <see cref="XmlException"/> to the operation's caller.</summary>
    private XmlDocument Load() => LocalXmlFile.Load(mPath);

    /// <summary>
    /// Writes the whole file through a temporary file, flushed to the disk before the rename, and flushes the
    /// folder after it, so neither a failed write nor a power cut loses saved rows or leaves a renamed empty table.
    /// </summary>
    private void Save(XmlDocument document)
    {
        string temporary = mPath + ".tmp";
        var files = Engine.FileOperations.Current;
        using (var stream = Engine.FileOperations.Create(temporary))
        {
            using (var writer = XmlWriter.Create(stream, new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) }))
                document.Save(writer);
            files.FlushToDisk(stream);
        }
        files.Move(temporary, mPath, true);
        // A row whose save returned is kept: the rename itself must reach the disk.
        Engine.FileOperations.FlushFolderOf(mPath);
    }

    private static byte[] Key()
    {
        string stored = SdkPrefs.GetProtectedString(KeyPref, out _);
        if (stored.Length > 0)
        {
            try
            {
                byte[] kept = Convert.FromBase64String(stored);
                if (kept.Length == 32) return kept;
            }
            catch (FormatException)
            {
                // A damaged key is replaced; tokens sealed with it no longer open and the table is moved aside.
            }
        }
        byte[] key = RandomNumberGenerator.GetBytes(32);
        SdkPrefs.SetProtectedString(KeyPref, Convert.ToBase64String(key));
        SdkPrefs.Save();
        return key;
    }

    private static string Seal(string token)
    {
        if (token.Length == 0) return "";
        byte[] plain = Encoding.UTF8.GetBytes(token);
        byte[] nonce = RandomNumberGenerator.GetBytes(12);
        byte[] sealedBytes = new byte[plain.Length];
        byte[] tag = new byte[16];
        using (var aes = new AesGcm(Key(), 16)) aes.Encrypt(nonce, plain, sealedBytes, tag);
        var all = new byte[12 + 16 + sealedBytes.Length];
        nonce.CopyTo(all, 0);
        tag.CopyTo(all, 12);
        sealedBytes.CopyTo(all, 28);
        return Convert.ToBase64String(all);
    }

    private static string Unseal(string text)
    {
        if (text.Length == 0) return "";
        byte[] all = Convert.FromBase64String(text);
        if (all.Length < 28) throw new FormatException("The stored token is damaged.");
        byte[] plain = new byte[all.Length - 28];
        using (var aes = new AesGcm(Key(), 16)) aes.Decrypt(all.AsSpan(0, 12), all.AsSpan(28), all.AsSpan(12, 16), plain);
        return Encoding.UTF8.GetString(plain);
    }
}
