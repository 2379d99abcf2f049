/*
 * Holds one mail in memory, filled either from the mail server's JSON object or from an
 * announcement's brief, and copied by Snapshot for a cache write. Its state sits in one flag word
 * in MailBase: the low byte carries the system bits, the upper 24 bits the game's custom flags.
 * The partial setters rewrite one part and put the other back as it was, under the static
 * FlagLock, since two threads changing a shared record could otherwise lose a flag. Flag readers
 * take no lock and see the last whole word written; the other fields are plain and unguarded here.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading;
using ORV.Utils;

namespace ORV;

/// <summary>One mail of the current character. Records are shared: the cache, the game's lists and briefs hold the same object.</summary>
public class MailData
{
    /// <summary>Guards every change of a flag word, process-wide. The cache lock is always taken before it.</summary>
    public static readonly object FlagLock = new();

    public string? Brief;
    public int HasAttachment;
    public long MailContentId;
    public string? Body;
    /// <summary>
    /// Neither constructor fills this field or Extdata; both stay null until other code sets them,
    /// and Snapshot carries them over.
    /// </summary>
    public string? Attachment;
    public string? Extdata;
    /// <summary>
    /// Null when a brief came without a base object, so readers must test it; MailId and BoxId then
    /// give 0.
    /// </summary>
    public MailBase? Base;

    internal MailData() { }

    /// <summary>Builds a record from a mail object of the mail server.</summary>
    public MailData(Dictionary<string, object?> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        Brief = MiniJSON.SafeGetString(dict, "brief");
        HasAttachment = MailText.Int32(MiniJSON.SafeGetString(dict, "has_attachment"));
        MailContentId = MailText.Int64(MiniJSON.SafeGetString(dict, "mail_content_id"));
        // Anything but a JSON object under "base" leaves b null. Numbers are read as text and
        // parsed by MailText, so "12" gives 12, while text that is no number or does not fit gives
        // 0.
        var b = dict.TryGetValue("base", out var bv) ? bv as IDictionary<string, object?> : null;
        Base = new MailBase
        {
            MailId = MailText.Int64(MiniJSON.SafeGetString(b, "nmid")),
            Flags = MailText.Int32(MiniJSON.SafeGetString(b, "flags")),
            Type = MailText.Int32(MiniJSON.SafeGetString(b, "type")),
            BoxId = MailText.Int32(MiniJSON.SafeGetString(b, "box_id")),
            GroupId = MiniJSON.SafeGetString(b, "group_id"),
            RelationId = MailText.Int64(MiniJSON.SafeGetString(b, "relation_id")),
            CreateTime = MailText.Double(MiniJSON.SafeGetString(b, "create_time")),
            ExpireAfter = MailText.Double(MiniJSON.SafeGetString(b, "expire_after")),
        };
        var h = b != null && b.TryGetValue("head", out var hv) ? hv as IDictionary<string, object?> : null;
        Base.Head = new MailBase.MailHead
        {
            From = MiniJSON.SafeGetString(h, "from"),
            Subject = MiniJSON.SafeGetString(h, "subject"),
            To = MiniJSON.SafeGetString(h, "to"),
        };
        Body = MiniJSON.SafeGetString(dict, "body");
    }

    /// <summary>Builds a record from a brief that an announcement carried.</summary>
    internal MailData(InnerBriefInfo briefInfo)
    {
        Brief = briefInfo.brief;
        HasAttachment = briefInfo.has_attachment;
        MailContentId = briefInfo.mail_content_id;
        var b = briefInfo.baseObj;
        // Without a base object Base stays null, whereas the server constructor creates one each
        // time; without a head only Base.Head stays null.
        if (b == null) return;
        Base = new MailBase
        {
            MailId = b.nmid,
            Flags = b.flags,
            Type = b.type,
            BoxId = b.box_id,
            GroupId = b.group_id,
            RelationId = b.relation_id,
            CreateTime = b.create_time,
            ExpireAfter = b.expire_after,
        };
        if (b.head == null) return;
        Base.Head = new MailBase.MailHead { From = b.head.from, To = b.head.to, Subject = b.head.subject };
    }

    public long MailId => Base?.MailId ?? 0;

    public int BoxId => Base?.BoxId ?? 0;

    public static bool IsRead(int flags) => (flags & (int)MailBase.MailFlag.IsRead) != 0;

    public static bool IsStar(int flags) => (flags & (int)MailBase.MailFlag.IsStar) != 0;

    public static bool IsShared(int flags) => (flags & (int)MailBase.MailFlag.IsShared) != 0;

    public static bool IsGetAttachment(int flags) => (flags & (int)MailBase.MailFlag.IsGetAttachment) != 0;

    /// <summary>A copy of the record's content for a cache write.</summary>
    internal MailData Snapshot() => new()
    {
        Brief = Brief,
        HasAttachment = HasAttachment,
        MailContentId = MailContentId,
        Body = Body,
        Attachment = Attachment,
        Extdata = Extdata,
        Base = Base?.Snapshot(),
    };

    /// <summary>Header of a mail.</summary>
    public class MailBase
    {
        private int mFlags;

        public long MailId;
        public int Type;
        public int BoxId;
        public string? GroupId;
        public long RelationId;
        public double CreateTime;
        public double ExpireAfter;
        public MailHead? Head;

        public MailBase() { }

        /// <summary>The flag word: bits 0-7 system flags, bits 8-31 the game's custom flags. Readers load it without the lock.</summary>
        public int Flags
        {
            get => Volatile.Read(ref mFlags);
            // The lock matters even for a plain store: one landing between another setter's read
            // and write would be overwritten by a word built from the old value.
            set { lock (FlagLock) Volatile.Write(ref mFlags, value); }
        }

        /// <summary>
        /// The values are masks, not bit positions. The setters repeat them as literals, so a
        /// change here must be made there too.
        /// </summary>
        public enum MailFlag
        {
            IsRead = 1,
            IsStar = 2,
            IsShared = 4,
            IsGetAttachment = 8,
        }

        public bool IsRead() => MailData.IsRead(Flags);

        public bool IsStar() => MailData.IsStar(Flags);

        public bool IsShared() => MailData.IsShared(Flags);

        public bool IsGetAttachment() => MailData.IsGetAttachment(Flags);

        /// <summary>
        /// The keep mask is 0x0F without the bit being set, so false clears just that one of the
        /// four: on 0x03, (0x03 &amp; 0x0E) | 0 gives 0x02.
        /// </summary>
        public void SetIsRead(bool isRead) => SetSystemBit(0x0E, isRead ? 1 : 0);

        public void SetIsStar(bool isStar) => SetSystemBit(0x0D, isStar ? 2 : 0);

        public void SetIsShared(bool isShared) => SetSystemBit(0x0B, isShared ? 4 : 0);

        public void SetIsGetAttachment(bool isGetAttachment) => SetSystemBit(0x07, isGetAttachment ? 8 : 0);

        /// <summary>Sets the system bits named in flag (read, shared, star, attachment); never clears one.</summary>
        public void SetFlag(int flag)
        {
            // Each named bit is its own locked write, so a reader may see the first before the
            // last: flag 5 writes bit 1, then bit 4. A flag with none of the four writes nothing.
            foreach (var bit in new[] { MailFlag.IsRead, MailFlag.IsShared, MailFlag.IsStar, MailFlag.IsGetAttachment })
                if ((flag & (int)bit) != 0) SetSystemBit(0x0F, (int)bit);
        }

        public long GetCreateTimeLong()
        {
            if (double.IsNaN(CreateTime)) return 0;
            // As a double, long.MaxValue rounds up to 2^63, which no long can hold, so the test
            // must include equality. Values in range are cut toward zero: 12.9 gives 12.
            if (CreateTime >= long.MaxValue) return long.MaxValue;
            if (CreateTime <= long.MinValue) return long.MinValue;
            return (long)CreateTime;
        }

        internal void SetSystemFlags(int sysFlag)
        {
            // Replaces the low byte and keeps the custom part: 0x305 with sysFlag 0x0A becomes
            // 0x30A. Higher bits of sysFlag are dropped.
            lock (FlagLock) Volatile.Write(ref mFlags, (mFlags & ~0xFF) | (sysFlag & 0xFF));
        }

        internal void SetCustomFlags(int newFlag)
        {
            // A negative value is ignored without a log entry, so bit 31 cannot be set this way.
            if (newFlag < 0) return;
            lock (FlagLock)
            {
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Mail:SetCustomFlags({0}), before Flags: {1}", newFlag, Binary(mFlags)), "");
                // newFlag is already in place, not shifted, and its low byte is dropped: 0x2FF on
                // 0x105 gives 0x205. Logging inside the lock makes the before and after texts
                // describe this change alone.
                Volatile.Write(ref mFlags, (newFlag & ~0xFF) | (mFlags & 0xFF));
                LogUtil.I?.Log(string.Format(CultureInfo.InvariantCulture, "Mail:SetCustomFlags({0}), after Flags: {1}", newFlag, Binary(mFlags)), "");
            }
        }

        /// <summary>
        /// The head is copied too, so later edits of the live record do not reach the copy. mFlags
        /// is set without the lock because no other thread can see the new object yet.
        /// </summary>
        internal MailBase Snapshot() => new()
        {
            MailId = MailId,
            mFlags = Flags,
            Type = Type,
            BoxId = BoxId,
            GroupId = GroupId,
            RelationId = RelationId,
            CreateTime = CreateTime,
            ExpireAfter = ExpireAfter,
            Head = Head == null ? null : new MailHead { From = Head.From, To = Head.To, Subject = Head.Subject },
        };

        // The whole system part is rewritten: kept bits of keepMask plus the new bit; bits 4-7 end cleared.
        private void SetSystemBit(int keepMask, int bit)
        {
            lock (FlagLock)
            {
                int system = mFlags & 0xFF;
                Volatile.Write(ref mFlags, (mFlags & ~0xFF) | (system & keepMask) | bit);
            }
        }

        private static string Binary(int value) => Convert.ToString(value, 2).PadLeft(32, '0');

        /// <summary>Addressing of a mail.</summary>
        public class MailHead
        {
            public string? From;
            public string? To;
            public string? Subject;

            public MailHead() { }
        }
    }
}
