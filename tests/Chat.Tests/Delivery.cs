using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.Data.Sqlite;
using ORV.Chat;

namespace Chat.Tests;

/// <summary>What a receiver got of what a sender sent: its history file and its pushes, against the service's answers.</summary>
internal static class Delivery
{
    /// <summary>The texts of the private messages from one user to another stored in a history file.</summary>
    public static List<string> Stored(string path, string from, string to)
    {
        var texts = new List<string>();
        using var db = new SqliteConnection("Data Source=" + path + ";Pooling=False;Mode=ReadOnly");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT body FROM message WHERE sender_id=$from AND receiver_id=$to";
        command.Parameters.AddWithValue("$from", from);
        command.Parameters.AddWithValue("$to", to);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            texts.Add(ChatJson.Deserialize<Payload>(HistorySql.DecodeBase64(reader.GetString(0)))?.textPayloadValue?.content ?? "");
        return texts;
    }

    /// <summary>
    /// Every acknowledged message (code 2000) stored once and pushed at most once; nothing stored or pushed twice or
    /// out of nowhere; a message sent while offline (its text holds "off-") nowhere. Returns the faults, one line per kind.
    /// </summary>
    public static List<string> Faults(string direction, ICollection<(string Text, int Code)> sent, List<string> pushed, List<string> stored)
    {
        var faults = new List<string>();
        var acked = sent.Where(s => s.Code == 2000).Select(s => s.Text).ToList();
        var lost = acked.Where(t => !stored.Contains(t)).ToList();
        if (lost.Count > 0) faults.Add($"{direction}: {lost.Count} of {acked.Count} acknowledged messages never stored ({string.Join(" ", lost.Take(30))})" + (lost.Any(pushed.Contains) ? "" : ", none of them pushed either"));
        var twiceStored = stored.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (twiceStored.Count > 0) faults.Add($"{direction}: stored more than once: {string.Join(" ", twiceStored.Take(30))}");
        var twicePushed = pushed.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (twicePushed.Count > 0) faults.Add($"{direction}: pushed more than once: {string.Join(" ", twicePushed.Take(30))}");
        var known = sent.Select(s => s.Text).ToHashSet(StringComparer.Ordinal);
        var strangers = stored.Concat(pushed).Where(t => !known.Contains(t)).Distinct().ToList();
        if (strangers.Count > 0) faults.Add($"{direction}: never sent: {string.Join(" ", strangers.Take(30))}");
        var offline = stored.Concat(pushed).Where(t => t.Contains("off-", StringComparison.Ordinal)).Distinct().ToList();
        if (offline.Count > 0) faults.Add($"{direction}: sent while offline yet delivered: {string.Join(" ", offline.Take(30))}");
        return faults;
    }
}
