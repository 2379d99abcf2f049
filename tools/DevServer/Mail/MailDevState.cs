using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Threading.Tasks;

namespace DevServer.Mail;

/// <summary>
/// The emulated mailbox, the answers' scenario switches per route, and the hook through which new mails
/// are announced over chat. Tests reach it through <see cref="Of"/>; that box serves tokens that carry no
/// character, and each character the gateway issued a token for has its own box (<see cref="ForCharacter"/>).
/// </summary>
public sealed class MailDevState
{
    private static readonly ConditionalWeakTable<DevServerContext, MailDevState> sStates = new();

    private readonly object mGate = new();
    private readonly SortedDictionary<long, DevMail> mMails = new();
    private readonly List<long> mPendingNew = new();
    private readonly List<long> mPendingLost = new();
    private readonly ConcurrentDictionary<string, MailDevState> mCharacterBoxes = new(StringComparer.Ordinal);
    private long mNextId = 1;

    public static MailDevState Of(DevServerContext context) => sStates.GetValue(context, _ => new MailDevState());

    /// <summary>The mailbox of a character; this box when the character is unknown (null or empty).</summary>
    public MailDevState ForCharacter(string? characterId) =>
        string.IsNullOrEmpty(characterId) ? this : mCharacterBoxes.GetOrAdd(characterId, _ => new MailDevState());

    /// <summary>Scenario per route, keyed "METHOD /path" (for example "GET /mail/brief").</summary>
    public ConcurrentDictionary<string, MailScenario> Scenarios { get; } = new(StringComparer.Ordinal);

    /// <summary>How many more times a route answers with its scenario before it answers normally again; absent means always.</summary>
    public ConcurrentDictionary<string, int> ScenarioTimes { get; } = new(StringComparer.Ordinal);

    /// <summary>Number of normal answers a route gives before its scenario starts; absent means none.</summary>
    public ConcurrentDictionary<string, int> ScenarioAfter { get; } = new(StringComparer.Ordinal);

    /// <summary>Requests received, "METHOD /path" with their parameters, in order.</summary>
    public ConcurrentQueue<(string Route, Dictionary<string, string> Parameters)> Received { get; } = new();

    /// <summary>The poll's "mail_brief_pull_limit", when set.</summary>
    public long? PullLimit { get; set; }

    /// <summary>Room ids of the group-list answer.</summary>
    public List<string> Groups { get; } = new();

    /// <summary>Pushes a chat notification (payload JSON) to the character; wired to the chat server by whoever starts it.</summary>
    public Func<string, Task>? Announce { get; set; }

    public void Reset()
    {
        lock (mGate)
        {
            mMails.Clear();
            mPendingNew.Clear();
            mPendingLost.Clear();
            mNextId = 1;
        }
        Scenarios.Clear();
        ScenarioTimes.Clear();
        ScenarioAfter.Clear();
        Received.Clear();
        PullLimit = null;
        Groups.Clear();
        Announce = null;
        mCharacterBoxes.Clear();
    }

    public DevMail Add(string subject, int box = 1, int flags = 0, int hasAttachment = 1, long? id = null)
    {
        lock (mGate)
        {
            long nmid = id ?? mNextId;
            mNextId = Math.Max(mNextId, nmid + 1);
            var mail = new DevMail
            {
                Id = nmid, Box = box, Flags = flags, HasAttachment = hasAttachment, CreateTime = 1_700_000_000 + nmid,
                ContentId = 10_000 + nmid, Subject = subject, Brief = "brief of " + subject, Body = "body of " + subject,
                Attr = "[]", Extdata = "{}",
            };
            mMails[nmid] = mail;
            return mail;
        }
    }

    /// <summary>Adds mails that the next poll reports as new.</summary>
    public void AddForPoll(DevMail mail) { lock (mGate) mPendingNew.Add(mail.Id); }

    /// <summary>Removes a mail on the server side; the next poll reports it as lost.</summary>
    public void Lose(long id) { lock (mGate) { mMails.Remove(id); mPendingLost.Add(id); } }

    public DevMail? Find(long id) { lock (mGate) return mMails.GetValueOrDefault(id); }

    public List<DevMail> All() { lock (mGate) return mMails.Values.ToList(); }

    /// <summary>Adds a mail and announces it over chat with its brief ("NewMailToUser").</summary>
    public async Task AddAndAnnounce(string subject, int box = 1)
    {
        var mail = Add(subject, box);
        var announce = Announce ?? throw new InvalidOperationException("No chat announcer is wired.");
        var value = new Dictionary<string, object?>
        {
            ["message_type"] = "NewMailToUser",
            ["new_mails"] = new List<object?> { new Dictionary<string, object?> { ["nmid"] = mail.Id, ["box_id"] = mail.Box, ["mail_brief_info"] = Brief(mail) } },
        };
        await announce(JsonSerializer.Serialize(value)).ConfigureAwait(false);
    }

    public Dictionary<string, object?> Brief(DevMail m) => new()
    {
        ["brief"] = m.Brief,
        ["has_attachment"] = m.HasAttachment,
        ["mail_content_id"] = m.ContentId,
        ["base"] = new Dictionary<string, object?>
        {
            ["nmid"] = m.Id, ["flags"] = m.Flags, ["type"] = 1, ["box_id"] = m.Box, ["group_id"] = "", ["relation_id"] = 0,
            ["create_time"] = m.CreateTime, ["expire_after"] = m.ExpireAfter,
            ["head"] = new Dictionary<string, object?> { ["from"] = m.From, ["to"] = m.To, ["subject"] = m.Subject },
        },
    };

    internal object Gate => mGate;

    internal SortedDictionary<long, DevMail> Mails => mMails;

    internal (List<long> New, List<long> Lost) TakePollNews()
    {
        lock (mGate)
        {
            var result = (mPendingNew.ToList(), mPendingLost.ToList());
            mPendingNew.Clear();
            mPendingLost.Clear();
            return result;
        }
    }

    /// <summary>The scenario of a route for this request, counting down a limited one.</summary>
    internal MailScenario Take(string route)
    {
        if (!Scenarios.TryGetValue(route, out var scenario)) return MailScenario.Normal;
        if (ScenarioAfter.TryGetValue(route, out int normal) && normal > 0)
        {
            ScenarioAfter[route] = normal - 1;
            return MailScenario.Normal;
        }
        if (ScenarioTimes.TryGetValue(route, out int left))
        {
            if (left <= 0) return MailScenario.Normal;
            ScenarioTimes[route] = left - 1;
        }
        return scenario;
    }
}
