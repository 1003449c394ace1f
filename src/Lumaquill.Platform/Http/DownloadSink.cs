namespace Lumaquill.Platform.Http;

/// <summary>
/// Receives a reply body in chunks of at most <see cref="HttpRequest.ChunkSize"/> bytes, on the transfer's thread.
/// Refusing a chunk aborts the transfer. One sink serves one request.
/// </summary>
public abstract class DownloadSink
{
    protected DownloadSink(long maxBytes = long.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>Largest body accepted; a longer one (announced or received) aborts the transfer.</summary>
    public long MaxBytes { get; }

    /// <summary>Set when the transfer was aborted because the body was over <see cref="MaxBytes"/>.</summary>
    public bool LimitExceeded { get; internal set; }

    internal void BeginTransfer(long? contentLength) => Begin(contentLength);

    internal bool ReceiveChunk(ReadOnlySpan<byte> chunk) => Receive(chunk);

    internal void EndTransfer(bool success) => End(success);

    /// <summary>Called once when the reply's headers have arrived; the length is the announced one, if any.</summary>
    protected virtual void Begin(long? contentLength)
    {
    }

    /// <summary>Takes one chunk; false refuses it and aborts the transfer.</summary>
    protected abstract bool Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Called once at the end; <paramref name="success"/> is whether the request ended in success.</summary>
    protected virtual void End(bool success)
    {
    }
}

/// <summary>Collects the body in memory.</summary>
public sealed class MemoryDownloadSink : DownloadSink
{
    // An announced length is trusted for preallocation only up to this much; a lying header must not cost memory.
    private const long PreallocateLimit = 32L * 1024 * 1024;

    private byte[] _buffer = [];
    private int _count;
    private long _announced;
    private byte[]? _data;

    public MemoryDownloadSink(long maxBytes = long.MaxValue)
        : base(Math.Min(maxBytes, Array.MaxLength))
    {
    }

    /// <summary>The body once the request has ended; none before.</summary>
    public byte[]? Data => Volatile.Read(ref _data);

    protected override void Begin(long? contentLength)
    {
        if (contentLength is long n && n > 0)
        {
            _announced = Math.Min(n, MaxBytes);
            _buffer = new byte[Math.Min(_announced, PreallocateLimit)];
        }
    }

    protected override bool Receive(ReadOnlySpan<byte> chunk)
    {
        int needed = _count + chunk.Length;
        if (needed > _buffer.Length)
        {
            // A body that has outgrown the trusted preallocation really is as long as announced: grow to that once,
            // rather than doubling (and copying) its way there.
            long grown = needed <= _announced ? _announced : Math.Max(needed, Math.Max(4096L, (long)_buffer.Length * 2));
            Array.Resize(ref _buffer, (int)Math.Min(grown, Math.Min(MaxBytes, Array.MaxLength)));
        }
        chunk.CopyTo(_buffer.AsSpan(_count));
        _count = needed;
        return true;
    }

    protected override void End(bool success)
    {
        var data = _buffer;
        if (_count != data.Length) data = _buffer.AsSpan(0, _count).ToArray();
        Volatile.Write(ref _data, data);
        _buffer = [];
    }
}

/// <summary>
/// Streams the body into a file beside the target (".tmp") and moves it into place on success; on any failure the
/// partial file is removed and an existing target is left as it was.
/// </summary>
public sealed class FileDownloadSink : DownloadSink
{
    private FileStream? _stream;

    public FileDownloadSink(string path, long maxBytes = long.MaxValue)
        : base(maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        TemporaryPath = Lumaquill.Engine.Core.StoredFiles.TemporaryPathFor(Path);
    }

    public string Path { get; }

    public string TemporaryPath { get; }

    protected override void Begin(long? contentLength)
    {
        _stream = new FileStream(TemporaryPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    protected override bool Receive(ReadOnlySpan<byte> chunk)
    {
        _stream!.Write(chunk);
        return true;
    }

    protected override void End(bool success)
    {
        var stream = _stream;
        _stream = null;
        if (success)
        {
            try
            {
                if (stream is null) File.Create(TemporaryPath).Dispose();
                else
                {
                    stream.Flush(flushToDisk: true);
                    stream.Dispose();
                }
                File.Move(TemporaryPath, Path, overwrite: true);
                return;
            }
            catch
            {
                TryDelete(TemporaryPath);
                throw;
            }
        }
        stream?.Dispose();
        TryDelete(TemporaryPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
