/*
 * Builds the benchmark JSON by appending records, with values computed from the record index,
 * until the requested length is reached.
 */
using System.Text;

namespace Common.Bench;

/// <summary>Deterministic JSON documents of about a given size: records with texts, numbers, flags and lists.</summary>
public static class JsonDocuments
{
    public static string Make(int approximateBytes)
    {
        var sb = new StringBuilder(approximateBytes + 256);
        sb.Append("{\"version\":3,\"items\":[");
        int i = 0;
        // Checked before a record is added, so the text overshoots by up to one record plus the
        // closing "]}"; a size of 22 or less leaves items empty.
        while (sb.Length < approximateBytes)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"item-").Append(i).Append(" \\\"q\\\" caf\\u00e9\"")
              .Append(",\"price\":").Append(i * 1.25 + 0.5)
              .Append(",\"active\":").Append(i % 2 == 0 ? "true" : "false")
              .Append(",\"tags\":[\"a\",\"b\",").Append(i % 7).Append("],\"owner\":null}");
            i++;
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
