using System.Buffers;
using System.Net;

namespace Lumaquill.Platform.Http;

/// <summary>A request body from bytes or a file, written in chunks so that the bytes sent can be counted.</summary>
internal sealed class UploadContent : HttpContent
{
    private readonly byte[]? _bytes;
    private readonly string? _path;
    private readonly long _length;
    private readonly Action<long> _sent;

    public UploadContent(byte[] bytes, Action<long> sent)
    {
        _bytes = bytes;
        _length = bytes.Length;
        _sent = sent;
    }

    public UploadContent(string path, long length, Action<long> sent)
    {
        _path = path;
        _length = length;
        _sent = sent;
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        if (_bytes is not null)
        {
            for (int offset = 0; offset < _bytes.Length;)
            {
                int n = Math.Min(HttpRequest.ChunkSize, _bytes.Length - offset);
                await stream.WriteAsync(_bytes.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                offset += n;
                _sent(offset);
            }
            return;
        }

        byte[] buffer = ArrayPool<byte>.Shared.Rent(HttpRequest.ChunkSize);
        try
        {
            FileStream file;
            try
            {
                file = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, useAsync: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new UploadSourceException(ex);
            }
            await using (file.ConfigureAwait(false))
            {
                long total = 0;
                while (total < _length)
                {
                    int want = (int)Math.Min(HttpRequest.ChunkSize, _length - total);
                    int n;
                    try
                    {
                        n = await file.ReadAsync(buffer.AsMemory(0, want), cancellationToken).ConfigureAwait(false);
                    }
                    catch (IOException ex)
                    {
                        throw new UploadSourceException(ex);
                    }
                    // Content-Length is already on the wire; a file that shrank cannot be sent truthfully.
                    if (n == 0) throw new UploadSourceException(new IOException("The body file became shorter while it was sent."));
                    await stream.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
                    total += n;
                    _sent(total);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = _length;
        return true;
    }
}

/// <summary>The request body's file could not be read: a local failure, not a network one.</summary>
internal sealed class UploadSourceException(Exception inner) : IOException(inner.Message, inner);
