using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using ORV.Utils;

namespace ORV;

public partial class SDKPayV3
{
    public const string ORDER_CANCEL = "ORDER_CANCEL";
    public const string ORDER_TIME = "ORDER_TIME";

    private static long NowSeconds => (long)Math.Round((Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The order list's text, "{}" when there is none; a damaged file is moved aside and reads as "{}". While the pay
    /// files are kept for a run that can read their key, the list is this run's own, in memory.
    /// </summary>
    public static string GetOrderListJson()
    {
        string path = GlobalUtil.sPayOrderListPath;
        if (PayFileStore.KeptForALaterRun) return PayRunState.Current.RunOnlyOrderList ?? "{}";
        try
        {
            return PayFileStore.Read(path) ?? "{}";
        }
        catch (InvalidDataException e)
        {
            PayFileStore.Quarantine(path, e.Message);
            return "{}";
        }
    }

    /// <summary>
    /// Replaces the list; a failed write is only logged. While the pay files are kept for a run that can read their
    /// key, the list is kept in memory for this run only, so this run's purchases are verified with their requests.
    /// </summary>
    public static void SaveOrderListJson(string? jsonString)
    {
        if (jsonString == null) return;
        if (PayFileStore.KeptForALaterRun)
        {
            PayRunState.Current.RunOnlyOrderList = jsonString;
            return;
        }
        try
        {
            PayFileStore.Write(GlobalUtil.sPayOrderListPath, jsonString);
        }
        catch (Exception e)
        {
            Engine.Debug.LogWarning("SaveOrderListJson = " + e.Message);
        }
    }

    public static Dictionary<string, object?> GetOrderDict()
    {
        string text = GetOrderListJson();
        return !string.IsNullOrEmpty(text) && MiniJSON.Deserialize(text) is Dictionary<string, object?> dict ? dict : new Dictionary<string, object?>();
    }

    public static void SaveOrderDict(Dictionary<string, object?> dict)
    {
        L("Save order list ." + dict.Count);
        SaveOrderListJson(MiniJSON.Serialize(dict));
    }

    public static Dictionary<string, object?>? GetOrderInfoFromList(string? orderID) =>
        orderID != null && MiniJSON.Deserialize(GetOrderListJson()) is Dictionary<string, object?> dict && dict.TryGetValue(orderID, out var entry)
            ? entry as Dictionary<string, object?>
            : null;

    public static void AddOrder(string? orderID, BuyItemInfo? Info)
    {
        if (Info == null) { L("Fail add order while buy item info null."); return; }
        if (string.IsNullOrWhiteSpace(orderID)) { L("Fail add order while order id is null."); return; }
        if (string.IsNullOrWhiteSpace(Info.PayToken)) { L("Fail add order while pay token is null."); return; }
        var dict = GetOrderDict();
        dict[orderID] = EntryOf(Info, withState: false);
        SaveOrderDict(dict);
    }

    public static void DeleteOrder(string? OrderID)
    {
        if (OrderID == null) return;
        var dict = GetOrderDict();
        if (dict.TryGetValue(OrderID, out var entry) && entry is Dictionary<string, object?> order)
        {
            order[ORDER_CANCEL] = "1";
            L("Delete order." + OrderID);
            SaveOrderDict(dict);
        }
    }

    /// <summary>
    /// Removes entries older than <paramref name="day"/> days. An entry without a readable creation time is kept:
    /// it cannot be aged, and dropping it could lose the request a later verification needs.
    /// </summary>
    public static void RemoveExpiredOrder(Dictionary<string, object?> localOrderDict, long day)
    {
        long now = NowSeconds;
        var expired = new List<string>();
        foreach (var pair in localOrderDict)
        {
            string time = pair.Value is Dictionary<string, object?> entry ? MiniJSON.SafeGetString(entry, ORDER_TIME) : "";
            if (long.TryParse(time, NumberStyles.Integer, CultureInfo.InvariantCulture, out long created) && now - created > day * 86400)
                expired.Add(pair.Key);
        }
        if (expired.Count == 0) return;
        foreach (var id in expired) localOrderDict.Remove(id);
        L("Delete all expired order." + expired.Count);
        SaveOrderDict(localOrderDict);
    }

    private static Dictionary<string, object?> EntryOf(BuyItemInfo info, bool withState)
    {
        var entry = new Dictionary<string, object?>();
        foreach (var pair in BuyItemInfo.DictFromBuyItemInfo(info)) entry[pair.Key] = pair.Value;
        if (withState)
        {
            entry[ORDER_CANCEL] = "0";
            entry[ORDER_TIME] = NowSeconds.ToString(CultureInfo.InvariantCulture);
        }
        return entry;
    }
}
