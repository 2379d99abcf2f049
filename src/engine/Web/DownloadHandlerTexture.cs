/*
 * Delegates receiving to an inner memory buffer and decodes the bytes into a texture on first
 * access, which is then kept.
 */
namespace Engine;

/// <summary>Keeps the body and makes a texture of it on request.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private readonly DownloadHandlerBuffer mBuffer = new();
    private Texture2D? mTexture;

    public Texture2D? Texture
    {
        get
        {
            // Before the request has succeeded this gives null, so a partial body is never
            // decoded.
            if (mTexture != null || !IsDone || Request?.Result != WebRequestResult.Success) return mTexture;
            return mTexture = Texture2D.FromEncoded(BundleCache.NameOfUrl(Request.Url), mBuffer.Data);
        }
    }

    public override byte[] Data => mBuffer.Data;

    /// <summary>
    /// Forwarded so the inner buffer can presize and report progress.
    /// </summary>
    protected internal override void ReceiveContentLengthHeader(ulong contentLength) => mBuffer.ReceiveContentLengthHeader(contentLength);

    protected internal override bool ReceiveData(byte[] data, int dataLength) => mBuffer.ReceiveData(data, dataLength);

    protected internal override float GetProgress() => mBuffer.GetProgress();
}
