using System;
using System.Text;

namespace Network.Bench;

/// <summary>Message bytes shaped like game traffic: words and numbers, so LZ4 has something to find.</summary>
internal static class BenchPayload
{
    private static readonly string[] s_Words = { "player", "move", "x", "y", "hp", "skill", "target", "id", "team", "buff", "0", "17", "255", "3.5" };

    public static byte[] Make(int size, int seed = 1)
    {
        var random = new Random(seed);
        var sb = new StringBuilder(size + 16);
        while (sb.Length < size)
        {
            sb.Append(s_Words[random.Next(s_Words.Length)]).Append(random.Next(1000)).Append(' ');
        }
        return Encoding.ASCII.GetBytes(sb.ToString(0, size));
    }
}
