using System;
using System.Collections.Generic;
using System.IO;
using ORV.Utils;

namespace ORV;

public partial class SDKPayV3
{
    /// <summary>
    /// Adds the record unless one with the same "order_id" is stored; a damaged file is moved aside first, never
    /// overwritten. False when the record is not kept: the pay files are kept for a run that can read their key
    /// (<see cref="PayFileStore.KeptForALaterRun"/>), so the provider leaves the purchase with its store, unconsumed,
    /// until the pay service accepts it, and the store hands it over again to a later run.
    /// </summary>
    public static bool SaveCompletePayment(string localOrderFilePath, Dictionary<string, string> dict)
    {
        L("=>SaveCompletePayment...path: " + localOrderFilePath);
        string orderId = dict["order_id"];
        if (PayFileStore.KeptForALaterRun)
        {
            L("<=SaveCompletePayment not kept in this run, the purchase stays with its store: " + orderId);
            return false;
        }
        var list = ReadRecordsOrQuarantine(localOrderFilePath) ?? new List<Dictionary<string, string>>();
        bool known = list.Exists(r => r.TryGetValue("order_id", out var id) && id == orderId);
        if (!known) list.Add(dict);
        SerializeObject(localOrderFilePath, list);
        return true;
    }

    public static void DeleteCompletePayment(string localOrderFilePath, Dictionary<string, object?>? dict)
    {
        L("=>DeleteCompletePayment...path: " + localOrderFilePath);
        try
        {
            var list = ReadRecordsOrQuarantine(localOrderFilePath);
            if (list == null || list.Count == 0)
            {
                L("DeleteCompletePayment  error! local list is empty! return");
                return;
            }
            if (dict == null || !dict.TryGetValue("order_id", out var value)) throw new ArgumentException("the record has no \"order_id\"");
            string orderId = MiniJSON.ToText(value) ?? "";
            int at = list.FindIndex(r => r.TryGetValue("order_id", out var id) && id == orderId);
            if (at >= 0)
            {
                list.RemoveAt(at);
                SerializeObject(localOrderFilePath, list);
            }
            L("<=DeleteCompletePayment");
        }
        catch (Exception e)
        {
            L("<=DeleteCompletePayment e:" + e.Message);
        }
    }

    /// <summary>Starts a verification for every stored record; the records stay until their provider removes them.</summary>
    public static void QueryCacheCompletePaymentAndVerifyOrder(string localOrderFilePath, string provider)
    {
        L("QueryCacheCompletePaymentAndVerifyOrder...p: " + provider);
        var list = ReadRecordsOrQuarantine(localOrderFilePath);
        if (list == null || list.Count == 0) return;
        L(PayText.F("QueryCacheCompletePaymentAndVerifyOrder...size: {0}", list.Count));
        foreach (var record in list)
        {
            var ordered = new Dictionary<string, object?>();
            foreach (var pair in record) ordered[pair.Key] = pair.Value;
            HandleVerifyOrder(MiniJSON.Serialize(ordered), provider, null, null);
        }
    }

    /// <summary>Writes the records as one typed JSON list of string maps, replacing the whole file atomically.</summary>
    public static void SerializeObject(string localOrderFilePath, List<Dictionary<string, string>>? data)
    {
        if (data == null) return;
        var list = new List<object?>(data.Count);
        foreach (var record in data)
        {
            var ordered = new Dictionary<string, object?>();
            foreach (var pair in record) ordered[pair.Key] = pair.Value;
            list.Add(ordered);
        }
        PayFileStore.Write(localOrderFilePath, MiniJSON.Serialize(list));
    }

    /// <summary>The records of the file; null when there is none; throws <see cref="InvalidDataException"/> for content that is not a list of string maps.</summary>
    public static List<Dictionary<string, string>>? DeserializeObject(string localOrderFilePath)
    {
        string? text = PayFileStore.Read(localOrderFilePath);
        if (text == null) return null;
        if (MiniJSON.Deserialize(text) is not List<object?> items) throw new InvalidDataException("not a list of records");
        var result = new List<Dictionary<string, string>>(items.Count);
        foreach (var item in items)
        {
            if (item is not Dictionary<string, object?> map) throw new InvalidDataException("a record is not an object");
            var record = new Dictionary<string, string>();
            foreach (var pair in map) record[pair.Key] = pair.Value as string ?? throw new InvalidDataException("a record value is not a text");
            result.Add(record);
        }
        return result;
    }

    private static List<Dictionary<string, string>>? ReadRecordsOrQuarantine(string path)
    {
        try
        {
            return DeserializeObject(path);
        }
        catch (InvalidDataException e)
        {
            PayFileStore.Quarantine(path, e.Message);
            Upload.UploadCallback(Upload.CN_VERIFY_ORDER_FAILED, "-3", "completed-payment file damaged and moved aside: " + Path.GetFileName(path), "");
            return null;
        }
    }
}
