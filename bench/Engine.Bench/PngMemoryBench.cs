/*
 * Run writes any missing image, then starts this program again with "png-memory-child" and the
 * image path, and turns the line printed by the child into a table row. Child measures in that
 * fresh process, so memory used for encoding or for another form does not count. Run waits for a
 * child to exit before starting the next, so decodes do not compete. The measurements read /proc,
 * which ties the code to Linux.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.IO.Hashing;
using System.Linq;
using Engine.Tests.Support;

namespace Engine.Bench;

/// <summary>
/// Peak memory and time of one large decode, each form in a process of its own:
/// <c>dotnet run -c Release --project bench/Engine.Bench -- png-memory [side] [form...]</c> (side 8192 by default;
/// forms rgba16, rgba16-adam7, rgba8, rgba8-adam7, grey2-key, palette4; the first four by default).
/// The images are a gradient with noise in the low bits, rows filtered with each filter type in turn, compressed at
/// the fastest level into 1 MiB IDAT chunks; they are written once to <c>$PNG_BENCH_DIR</c> (default
/// <c>/tmp/png-bench</c>) and reused. The child reads the file, collects, resets the kernel's peak-RSS mark
/// (<c>/proc/self/clear_refs</c>), decodes once and reports the peak resident memory above its baseline
/// (<c>VmHWM</c> − <c>VmRSS</c> before), as a multiple of the decoded RGBA size, beside the decode time; then it
/// decodes twice more for the best time. The digest of the pixels shows two decoders agree on a form.
/// </summary>
public static class PngMemoryBench
{
    /// <summary>
    /// ColorType uses the PNG codes: 0 grey, 2 RGB, 3 palette, 4 grey with alpha, 6 RGBA. Name is
    /// both the command-line word and part of the file name.
    /// </summary>
    private sealed record Form(string Name, int BitDepth, int ColorType, bool Interlaced);

    /// <summary>
    /// Order matters: Run takes the first four when no form is named.
    /// </summary>
    private static readonly Form[] sForms =
    {
        new("rgba16", 16, 6, false),
        new("rgba16-adam7", 16, 6, true),
        new("rgba8", 8, 6, false),
        new("rgba8-adam7", 8, 6, true),
        new("grey2-key", 2, 0, false),
        new("palette4", 4, 3, true),
    };

    public static void Run(string[] args)
    {
        int side = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 8192;
        // Skips the leading side, so "4096 rgba8" gives side 4096 and one form, and "rgba8" alone
        // keeps 8192.
        string[] names = args.SkipWhile(a => int.TryParse(a, out _)).ToArray();
        // Evaluated lazily, so an unknown name throws only when the loop reaches it, after earlier
        // forms have run.
        IEnumerable<Form> forms = names.Length == 0 ? sForms.Take(4) : names.Select(n => sForms.Single(f => f.Name == n));
        string folder = Environment.GetEnvironmentVariable("PNG_BENCH_DIR") ?? Path.Combine(Path.GetTempPath(), "png-bench");
        Directory.CreateDirectory(folder);
        Console.WriteLine($"{side}x{side}, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        Console.WriteLine("| form | file MB | RGBA MiB | baseline MB | peak above baseline MB | ratio | first decode s | best of 3 s | pixels xxh64 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (Form form in forms)
        {
            string path = Path.Combine(folder, form.Name + "-" + side + ".png");
            // A file is recognised by form and side alone; after changing Write, delete the old
            // files or they are measured again.
            if (!File.Exists(path))
                Write(path, form, side);
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
            // Under the dotnet host the process path is not this program, so the assembly must
            // come first in the arguments.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
                start.ArgumentList.Add(typeof(PngMemoryBench).Assembly.Location);
            start.ArgumentList.Add("png-memory-child");
            start.ArgumentList.Add(path);
            using Process child = Process.Start(start)!;
            // Read to the end before waiting: a child blocked on a full pipe would never exit.
            string line = child.StandardOutput.ReadToEnd().Trim();
            child.WaitForExit();
            Console.WriteLine("| " + form.Name + " | " + line + " |");
        }
    }

    public static void Child(string path)
    {
        // Loaded before the baseline is taken, so the compressed bytes are not charged to the
        // decode.
        byte[] png = File.ReadAllBytes(path);
        // Warm the decoder's code on a small image so the first large decode times the decode, not the JIT.
        PngDecoder.Decode(new PngWriter().Header(2, 2, 8, 6).Chunk("IDAT", PngWriter.Compress(new byte[18])).End());
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        // Must follow the collection and precede the decode, so earlier peaks no longer count.
        File.WriteAllText("/proc/self/clear_refs", "5");
        long baseline = Status("VmRSS");
        var watch = Stopwatch.StartNew();
        var (width, height, rgba) = PngDecoder.Decode(png);
        double first = watch.Elapsed.TotalSeconds;
        // Read before hashing and the repeat decodes, so the mark covers the first decode only.
        long peak = Status("VmHWM");
        ulong digest = XxHash64.HashToUInt64(rgba);
        // Lets the next collection free the first result, 256 MiB at side 8192.
        rgba = null;
        double best = first;
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            watch.Restart();
            PngDecoder.Decode(png);
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        // The cast comes first because an int product would overflow, for example at side 32,768.
        double rgbaBytes = (double)width * height * 4;
        // The eight fields must keep the order of the header columns after "form" in Run.
        Console.WriteLine(string.Join(" | ",
            (png.Length / 1e6).ToString("F1", CultureInfo.InvariantCulture),
            (rgbaBytes / (1 << 20)).ToString("F0", CultureInfo.InvariantCulture),
            (baseline / 1e6).ToString("F0", CultureInfo.InvariantCulture),
            ((peak - baseline) / 1e6).ToString("F0", CultureInfo.InvariantCulture),
            ((peak - baseline) / rgbaBytes).ToString("F2", CultureInfo.InvariantCulture) + "x",
            first.ToString("F2", CultureInfo.InvariantCulture),
            best.ToString("F2", CultureInfo.InvariantCulture),
            digest.ToString("x16", CultureInfo.InvariantCulture)));
    }

    // Bytes of a "VmRSS:   123 kB" line of /proc/self/status.
    private static long Status(string field)
    {
        // The number is the second space-separated part, in kB: 123 becomes 125,952 bytes.
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Generates, filters and compresses row by row, so only the compressed data is held in full.
    /// </summary>
    private static void Write(string path, Form form, int side)
    {
        int channels = form.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Filters look back by whole bytes, at least one: rgba16 gives 8, rgba8 gives 4, and grey2
        // rounds 0 up to 1.
        int bytesPerPixel = Math.Max(1, channels * form.BitDepth / 8);
        int maxSample = (1 << form.BitDepth) - 1;
        var writer = new PngWriter().Header(side, side, form.BitDepth, form.ColorType, form.Interlaced ? 1 : 0);
        if (form.ColorType == 3)
        {
            byte[] palette = new byte[(maxSample + 1) * 3];
            for (int i = 0; i < palette.Length; i++)
                palette[i] = (byte)(i * 37);
            // Alpha per palette entry: index 0 is transparent, index 1 half transparent, and the
            // rest stay opaque.
            writer.Chunk("PLTE", palette).Chunk("tRNS", new byte[] { 0, 128 });
        }
        else if (form.ColorType == 0)
        {
            // A two-byte grey value, here 1, becomes transparent; the sample formula below
            // produces it often.
            writer.Chunk("tRNS", new byte[] { 0, 1 });
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Start column, start row, column step and row step of the seven Adam7 passes, or one
            // pass over all pixels.
            var passes = form.Interlaced
                ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
                : new[] { (0, 0, 1, 1) };
            int rowNumber = 0;
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Rounds up: side 10, start 4 and step 8 give 13 / 8 = 1 column, x = 4.
                int columns = (side - x0 + dx - 1) / dx;
                int rowBytes = (columns * channels * form.BitDepth + 7) / 8;
                // Fresh for a pass, because its first row is filtered against a row of zeros.
                byte[] previous = new byte[rowBytes], row = new byte[rowBytes], filtered = new byte[rowBytes + 1];
                for (int y = y0; y < side; y += dy)
                {
                    // Needed because samples below 16 bits are ORed in, and after the swap this
                    // buffer still holds an older row.
                    Array.Clear(row);
                    for (int i = 0, x = x0; x < side; i++, x += dx)
                        for (int c = 0; c < channels; c++)
                        {
                            // A hash of position and channel cut to its top 8 bits, so the image
                            // is the same on every run.
                            uint noise = (uint)(x * 73856093 ^ y * 19349663 ^ c * 83492791) * 2654435761u >> 24;
                            // Low depths give 64-pixel blocks with about a fifth of the samples
                            // set to 1. Otherwise it is a wrapping gradient: at 8 bits, x 100, y
                            // 200, c 1 and noise bits 3 give 343 & 255 = 87.
                            int sample = form.BitDepth < 8
                                ? (int)(noise % 5 == 0 ? 1 : (uint)(x / 64 + y / 64) & (uint)maxSample)
                                : (int)(((x + y) * (form.BitDepth == 16 ? 64 : 1) + c * 40 + (noise & 7)) & (uint)maxSample);
                            int sampleIndex = i * channels + c;
                            if (form.BitDepth == 16)
                                (row[sampleIndex * 2], row[sampleIndex * 2 + 1]) = ((byte)(sample >> 8), (byte)sample);
                            else
                            {
                                // Samples fill a byte from its high bits: at depth 2, sample 5
                                // starts at bit 10, so it goes into byte 1 shifted left by 4.
                                int bit = sampleIndex * form.BitDepth;
                                row[bit / 8] |= (byte)(sample << (8 - form.BitDepth - bit % 8));
                            }
                        }
                    int filter = rowNumber++ % 5;
                    filtered[0] = (byte)filter;
                    for (int i = 0; i < rowBytes; i++)
                    {
                        // Left, above and above-left bytes of the unfiltered rows; those outside
                        // the image count as 0.
                        int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0, b = previous[i], c = i >= bytesPerPixel ? previous[i - bytesPerPixel] : 0;
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        // The last case is Paeth, with ties going to a, then b: a 10, b 20, c 15
                        // gives p 15 and picks c.
                        int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                        // Wraps modulo 256, so 3 - 5 is stored as 254 and the decoder's addition
                        // restores 3.
                        filtered[i + 1] = (byte)(row[i] - predictor);
                    }
                    z.Write(filtered);
                    (previous, row) = (row, previous);
                }
            }
        }
        // Read after the ZLibStream is disposed, since disposal writes the end of the compressed
        // data.
        byte[] data = packed.ToArray();
        for (int start = 0; start < data.Length; start += 1 << 20)
            writer.Chunk("IDAT", data.AsSpan(start, Math.Min(1 << 20, data.Length - start)).ToArray());
        File.WriteAllBytes(path, writer.End());
    }
}
