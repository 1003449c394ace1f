/*
 * Starts a local server that answers for a CDN host and a wildcard of blob hosts, and stores one
 * large file whose bytes the tests compare with what they transfer.
 */
using Lumaquill.TestBackend;

namespace Lumaquill.Platform.Tests.Http;

/// <summary>One loopback backend (HTTP and HTTPS) per test class; tests clear its faults and requests first.</summary>
public sealed class BackendFixture : IDisposable
{
    public const string CdnHost = "cdn.lumaquill.test";
    public const string BlobSuffix = ".blob.lumaquill.test";
    public const string LargePath = "/files/large.bin";
    public const int LargeLength = 300_000;

    public BackendFixture()
    {
        Backend = Lumaquill.TestBackend.TestBackend.Start(new TestBackendOptions
        {
            Https = true,
            HttpsHostNames = ["*" + BlobSuffix],
            CdnHosts = [CdnHost],
        });
        Large = new byte[LargeLength];
        // The fixed seed keeps the contents repeatable between runs.
        new Random(7).NextBytes(Large);
        Backend.PutFile(LargePath, Large);
    }

    public Lumaquill.TestBackend.TestBackend Backend { get; }

    public byte[] Large { get; }

    /// <summary>
    /// The stored file stays; leftover faults or requests would upset the next test's answers and
    /// counts.
    /// </summary>
    public void Reset()
    {
        Backend.ClearFaults();
        Backend.ClearRequests();
    }

    public void Dispose() => Backend.Dispose();
}
