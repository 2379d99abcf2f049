/*
 * Pins down the small value types and helpers under the streaming code: result text and copies,
 * the mapping of system errors to ErrorCode, and file and memory hashes. The tests share no state
 * and compare against fixed values or the platform's own CRC-32. Only the missing-file test starts
 * a host, as it also checks what is logged.
 */
using System;
using System.IO;
using System.Text;
using QEL.ResourceManagement;
using Resources.Tests.Support;

namespace Resources.Tests.Streaming;

public class ResultAndHashTests
{
    /// <summary>
    /// The second case has no Error= part but keeps its separator, hence the two commas in a row.
    /// Without a target, the text starts directly at the error or the code.
    /// </summary>
    [Theory]
    [InlineData(null, "", ErrorCode.Success, "Code=Success")]
    [InlineData("T", "", ErrorCode.Success, "Target=T, , Code=Success")]
    [InlineData(null, "E", ErrorCode.Unknown, "Error=E, Code=Unknown")]
    [InlineData("T", "E", ErrorCode.DiskFull, "Target=T, Error=E, Code=DiskFull")]
    public void ResultText(string? target, string error, ErrorCode code, string expected) =>
        Assert.Equal(expected, new RetrieveResult(target, error, code).ToString());

    [Fact]
    public void SharedResultsAreNotChangedThroughCopies()
    {
        // Changing the copy must leave the shared value alone; otherwise one caller's error would
        // show up in every later success.
        var copy = RetrieveResult.success;
        copy.Target = "x";
        copy.Code = ErrorCode.DiskFull;
        Assert.Null(RetrieveResult.success.Target);
        Assert.Equal(ErrorCode.Success, RetrieveResult.success.Code);
        Assert.Equal(ErrorCode.Unknown, RetrieveResult.clear.Code);
    }

    /// <summary>
    /// The first two values are 0x80070027 and 0x80070070, the HRESULT forms of Win32 errors 39 and
    /// 112, both meaning a full disk. A bare 28 stays Unknown here, since this overload takes a
    /// plain HRESULT and not a Unix error number.
    /// </summary>
    [Theory]
    [InlineData(-2147024857, ErrorCode.DiskFull)]
    [InlineData(-2147024784, ErrorCode.DiskFull)]
    [InlineData(0, ErrorCode.Success)]
    [InlineData(1, ErrorCode.Unknown)]
    [InlineData(-1, ErrorCode.Unknown)]
    [InlineData(28, ErrorCode.Unknown)]
    public void ResultCodes(int hresult, ErrorCode expected) => Assert.Equal(expected, HResult.ToErrorCode(hresult));

    [SkippableTheory]
    [InlineData(28)]
    [InlineData(122)]
    public void FullDiskOrQuotaOnUnixMapsToDiskFull(int errno)
    {
        Skip.If(OperatingSystem.IsWindows(), "the Unix error numbers of a full disk and of a used-up quota; Windows reports others");
        // On Unix, .NET puts the raw error number in HResult, which this constructor argument
        // imitates. The exception overload therefore has to recognise 28 and 122 itself.
        var error = new IOException("No space left on device", errno);
        Assert.Equal(ErrorCode.DiskFull, HResult.ToErrorCode(error));
        // Guards against treating every IOException as a full disk.
        Assert.Equal(ErrorCode.Unknown, HResult.ToErrorCode(new IOException("other", 5)));
    }

    [Fact]
    public void FileHashesOfKnownContent()
    {
        using var dir = new TempDir();
        string abc = dir.File("abc"), empty = dir.File("empty");
        // WriteAllText adds no byte order mark, so the file is exactly three bytes and the
        // published digests of "abc" apply.
        File.WriteAllText(abc, "abc");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        Assert.Equal(0x352441C2u, HashHelper.GetCRC32(abc));
        Assert.Equal(0u, HashHelper.GetCRC32(empty));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HashHelper.GetMD5(empty));
        Assert.Equal("da39a3ee5e6b4b0d3255bfef95601890afd80709", HashHelper.GetSHA1(empty));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HashHelper.GetMD5(abc));
    }

    [Fact]
    public void MissingFilesGiveNeutralResultsAndOneErrorEach()
    {
        using var host = Engine.HeadlessHost.Start(new Engine.EngineOptions { LogToStandardOutput = false });
        using var log = new LogCapture();
        string missing = Path.Combine(Path.GetTempPath(), "nope-" + Guid.NewGuid().ToString("N"));
        Assert.Equal("", HashHelper.GetMD5(missing));
        Assert.Equal("", HashHelper.GetSHA1(missing));
        Assert.Equal(0u, HashHelper.GetCRC32(missing));
        // Assert.Collection requires exactly three errors in call order, so an extra or repeated
        // log line fails too.
        Assert.Collection(log.Errors,
            e => Assert.Equal("Failed to calculate md5, file not found: " + missing, e),
            e => Assert.Equal("Failed to calculate SHA1, file not found: " + missing, e),
            e => Assert.Equal("Failed to calculate crc32, file not found: " + missing, e));
    }

    /// <summary>
    /// Covers empty input, lengths just around 8, and 4099, which is no multiple of 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(4096 + 3)]
    public void Crc32AgreesWithTheStandardImplementation(int length)
    {
        var data = ContentWorld.RandomBytes(length, length);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(data), Crc32.Compute(data));
        using var crc = new Crc32();
        var digest = crc.ComputeHash(data);
        // The digest is the same number written with its high byte first: 0x352441C2 would become
        // 35 24 41 C2.
        Assert.Equal(Crc32.UInit32ToBigEndianBytes(Crc32.Compute(data)), digest);
    }

    [Fact]
    public void RegisterOverARangeHashesSizeBytesFromStart()
    {
        var data = Encoding.ASCII.GetBytes("xxabcyy");
        // Start 2 and size 3 pick "abc" out of the padding. CalculateHash returns the raw
        // register, so it is complemented before it matches the finished CRC of "abc".
        uint register = Crc32.CalculateHash(Crc32.InitializeTable(Crc32.DefaultPolynomial), Crc32.DefaultSeed, data, 2, 3);
        Assert.Equal(0x352441C2u, ~register);
    }

    [Fact]
    public void OtherPolynomialsUseTheirOwnTable()
    {
        // CRC-32C (Castagnoli), reflected 0x82F63B78: check value of "123456789" is 0xE3069283.
        var data = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xE3069283u, Crc32.Compute(0x82F63B78u, Crc32.DefaultSeed, data));
        // Runs after the other polynomial on purpose: a table kept from that call would give a
        // wrong default CRC here.
        Assert.Equal(0xCBF43926u, Crc32.Compute(data));
    }
}
