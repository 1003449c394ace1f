using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Lumaquill.Engine.Core;

namespace Lumaquill.Platform.Http;

public sealed class HttpTransportOptions
{
    /// <summary>
    /// A root that is trusted in addition to the system's (tests: the generated loopback certificate authority).
    /// Server certificates are still fully validated: chain built to this root, host name checked.
    /// </summary>
    public X509Certificate2? ExtraTrustedRoot { get; init; }

    /// <summary>
    /// Connections to "host:port" go to 127.0.0.1 on the mapped port ("*.suffix:port" matches any host ending in
    /// ".suffix"). Host header, SNI and certificate check keep the original host.
    /// </summary>
    public IReadOnlyDictionary<string, int>? LoopbackRoutes { get; init; }

    /// <summary>Clock of request time-outs and stall limits.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;
}

/// <summary>
/// The one HTTP connection pool behind every <see cref="HttpRequest"/>. Redirects are never followed, cookies are not
/// kept, bodies are not decompressed, and TLS certificates are always validated.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    private static readonly Lazy<HttpTransport> s_default = new(() => new HttpTransport(null, isDefault: true));

    private readonly bool _isDefault;
    private readonly Dictionary<string, int> _routes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(string Suffix, int Port, int Target)> _suffixRoutes = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<HttpRequest, byte> _pending = new();

    public HttpTransport(HttpTransportOptions? options = null)
        : this(options, isDefault: false)
    {
    }

    private HttpTransport(HttpTransportOptions? options, bool isDefault)
    {
        _isDefault = isDefault;
        options ??= new HttpTransportOptions();
        TimeProvider = options.TimeProvider;

        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (options.ExtraTrustedRoot is { } root)
        {
            var trusted = X509CertificateLoader.LoadCertificate(root.RawData);
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                ValidateWithExtraRoot(trusted, certificate, chain, errors);
        }
        if (options.LoopbackRoutes is { Count: > 0 } routes)
        {
            foreach (var (key, target) in routes) AddRoute(key, target);
            handler.ConnectCallback = ConnectAsync;
        }
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The process-wide transport: system trust store, real DNS, real clock.</summary>
    public static HttpTransport Default => s_default.Value;

    /// <summary>The transport installed in the current engine runtime (tests), else <see cref="Default"/>.</summary>
    public static HttpTransport Current => EngineRuntime.CurrentOrNull?.TryGetService<HttpTransport>() ?? Default;

    public TimeProvider TimeProvider { get; }

    internal HttpClient Client { get; }

    /// <summary>The requests sent through this transport whose result is not yet published.</summary>
    public IReadOnlyCollection<HttpRequest> PendingRequests => [.. _pending.Keys];

    internal void Track(HttpRequest request, bool sent)
    {
        if (sent) _pending.TryAdd(request, 0);
        else _pending.TryRemove(request, out _);
    }

    private void AddRoute(string key, int target)
    {
        int colon = key.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(key.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535)
            throw new ArgumentException($"Route '{key}' is not of the form host:port.", nameof(HttpTransportOptions.LoopbackRoutes));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(target);
        string host = key[..colon];
        if (host.StartsWith("*.", StringComparison.Ordinal)) _suffixRoutes.Add((host[1..], port, target));
        else _routes[$"{host}:{port}"] = target;
    }

    private bool TryRoute(string host, int port, out int target)
    {
        if (_routes.TryGetValue($"{host}:{port}", out target)) return true;
        foreach (var (suffix, p, t) in _suffixRoutes)
        {
            if (p == port && host.Length > suffix.Length && host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                target = t;
                return true;
            }
        }
        return false;
    }

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var endPoint = context.DnsEndPoint;
        EndPoint target = TryRoute(endPoint.Host, endPoint.Port, out int port) ? new IPEndPoint(IPAddress.Loopback, port) : endPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(target, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static bool ValidateWithExtraRoot(X509Certificate2 root, X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A wrong host name or a missing certificate is never excused; only an unknown root is rechecked.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;

        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        // The generated authority publishes no revocation lists.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented is not null)
        {
            foreach (var element in presented.ChainElements)
                if (!ReferenceEquals(element.Certificate, leaf)) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return chain.Build(leaf);
    }

    public void Dispose()
    {
        // The process-wide transport lives as long as the process.
        if (!_isDefault) Client.Dispose();
    }
}
