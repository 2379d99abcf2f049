/*
 * Builds predictable mail records in memory, so that the stores being compared can be given
 * identical input.
 */
using System.Collections.Generic;
using ORV;

namespace Mail.Bench;

/// <summary>Mail records as a sync leaves them, with a body of a given size.</summary>
internal static class MailRecords
{
    public static List<MailData> Make(int count, int bodyBytes, int box = 1)
    {
        var records = new List<MailData>(count);
        for (int i = 1; i <= count; i++)
        {
            // Mail 3, for example, gets id 3 and creation time 1,700,000,003, so ids and times
            // rise together. The body is plain ASCII, one byte per character in UTF-8.
            records.Add(new MailData(new InnerBriefInfo())
            {
                Brief = "brief " + i,
                Body = new string('x', bodyBytes),
                Base = new MailData.MailBase { MailId = i, BoxId = box, CreateTime = 1_700_000_000 + i, Head = new MailData.MailBase.MailHead { From = "sender", To = "bench", Subject = "subject " + i } },
            });
        }
        return records;
    }
}
