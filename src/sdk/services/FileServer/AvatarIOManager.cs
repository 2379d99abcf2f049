using System;
using System.IO;
using System.Text;
using ORV.Utils;

namespace ORV;

/// <summary>
/// Reads and writes the avatar cache file: one little-endian record, no header. Reads reuse one stream, one
/// reader and one image buffer, so only the record, its texts and its own image copy are allocated.
/// Main thread only.
/// </summary>
public sealed class AvatarIOManager
{
    public const int InitialBufferSize = 51200;
    private static readonly AvatarIOManager instance = new();
    private readonly MemoryStream _stream = new();
    private BinaryReader? _reader;
    private byte[] _buffer = new byte[InitialBufferSize];

    private AvatarIOManager() { }

    public static AvatarIOManager Instance => instance;

    /// <summary>The current length of the shared image buffer.</summary>
    public int BufferLength => _buffer.Length;

    /// <summary>Writes the record through a temporary file and a rename, so a failed write leaves the previous file.</summary>
    public void WriteAvatarToFile(Avatar? avatar, string? path)
    {
        string? temp = null;
        try
        {
            ArgumentNullException.ThrowIfNull(avatar);
            ArgumentException.ThrowIfNullOrEmpty(path);
            temp = path + ".tmp";
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new BinaryWriter(file, Encoding.UTF8, false))
            {
                writer.Write(avatar.code);
                WriteString(writer, avatar.url);
                WriteString(writer, avatar.avatarId);
                WriteString(writer, avatar.avatarFrameId);
                if (avatar.data == null || avatar.data.Length == 0) writer.Write(-1);
                else
                {
                    writer.Write(avatar.data.Length);
                    writer.Write(avatar.data);
                }
                writer.Write(avatar.CacheExpiryTimeSec);
                writer.Write(avatar.Region);
            }
            File.Move(temp, path, true);
            temp = null;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("AvatarIOManager WriteAvatarToFile Exception: " + e.Message, "");
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    public Avatar? ReadAvatarFromFile(string? path)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(path);
            var avatar = new Avatar();
            // No stream buffer of its own: the whole file goes straight into the reused stream.
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
            {
                long length = file.Length;
                if (length > int.MaxValue) throw new InvalidDataException("avatar cache file too large");
                _stream.SetLength(length);
                file.ReadExactly(_stream.GetBuffer(), 0, (int)length);
            }
            _stream.Position = 0;
            _reader ??= new BinaryReader(_stream, Encoding.UTF8, true);
            avatar.code = _reader.ReadInt32();
            avatar.url = ReadString();
            avatar.avatarId = ReadString();
            avatar.avatarFrameId = ReadString();
            avatar.data = ReadBytes();
            avatar.CacheExpiryTimeSec = _reader.ReadInt64();
            avatar.Region = _reader.ReadInt32();
            return avatar;
        }
        catch (Exception e)
        {
            LogUtil.I?.Log("AvatarIOManager ReadAvatarFromFile Exception: " + e.Message, "");
            return null;
        }
    }

    private static void WriteString(BinaryWriter writer, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            writer.Write(-1);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        writer.Write(bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>A count checked against the bytes that remain, before anything is allocated for it.</summary>
    private int ReadCount()
    {
        int count = _reader!.ReadInt32();
        if (count > _stream.Length - _stream.Position) throw new EndOfStreamException("avatar cache count runs past the end of the file");
        return count;
    }

    private string ReadString()
    {
        int count = ReadCount();
        if (count <= 0) return "";
        int at = (int)_stream.Position;
        string text = Encoding.UTF8.GetString(_stream.GetBuffer(), at, count);
        _stream.Position = at + count;
        return text;
    }

    private byte[]? ReadBytes()
    {
        int count = ReadCount();
        if (count < 0) return null;
        if (_buffer.Length < count) _buffer = new byte[count];
        _stream.ReadExactly(_buffer, 0, count);
        return _buffer.AsSpan(0, count).ToArray();
    }
}
