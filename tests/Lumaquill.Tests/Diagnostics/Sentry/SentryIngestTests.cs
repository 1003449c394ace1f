using System.IO.Compression;
using System.Net;
using System.Text;
using Lumaquill.SentryIngest;

namespace Lumaquill.Tests.Diagnostics;

/// <summary>The loopback ingest the crash-reporting tests rely on: what it parses and how it refuses.</summary>
public sealed class SentryIngestTests
{
    private const string Envelope =
        "{\"event_id\":\"9ec79c33ec9942ab8353589fcb2e04dc\",\"sent_at\":\"2026-01-01T00:00:00Z\"}\n" +
        "{\"type\":\"event\",\"length\":17}\n{\"message\":\n\"ab\"}\n" +
        "{\"type\":\"attachment\"}\nplain text\n";

    [Fact]
    public void Parses_length_prefixed_and_line_terminated_items()
    {
        var e = SentryEnvelope.Parse(Encoding.UTF8.GetBytes(Envelope));

        Assert.Equal("9ec79c33ec9942ab8353589fcb2e04dc", (string?)e.Header["event_id"]);
        Assert.Equal(["event", "attachment"], e.Items.Select(i => i.Type));
        Assert.Equal("ab", (string?)e.Items[0].Json!["message"]);
        Assert.Equal("plain text", e.Items[1].Text);
    }

    [Theory]
    [InlineData(SentryIngestMode.Accept, null, HttpStatusCode.OK)]
    [InlineData(SentryIngestMode.TooManyRequests, null, HttpStatusCode.TooManyRequests)]
    [InlineData(SentryIngestMode.ServerError, null, HttpStatusCode.InternalServerError)]
    [InlineData(SentryIngestMode.Accept, "ffffffffffffffffffffffffffffffff", HttpStatusCode.Unauthorized)]
    public void Answers_gzip_envelopes_by_mode_and_key(SentryIngestMode mode, string? key, HttpStatusCode expected)
    {
        using var ingest = SentryIngestServer.Start();
        ingest.Mode = mode;
        ingest.RetryAfterSeconds = 30;
        // Only a guard against a hang: a loaded machine's first request to a fresh server can take seconds.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };

        var response = Post(http, ingest, key ?? ingest.Key);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, ingest.Envelopes.Count);
        if (expected == HttpStatusCode.OK) Assert.True(ingest.Envelopes[0].WasCompressed);
        if (expected == HttpStatusCode.TooManyRequests) Assert.Equal("30", response.Headers.GetValues("Retry-After").Single());
        if (expected == HttpStatusCode.Unauthorized) Assert.Equal(1, ingest.UnauthorizedCount);
    }

    [Fact]
    public void A_silent_ingest_never_answers()
    {
        using var ingest = SentryIngestServer.Start();
        ingest.Mode = SentryIngestMode.Silent;
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };

        Assert.ThrowsAny<TaskCanceledException>(() => Post(http, ingest, ingest.Key));
        Assert.Empty(ingest.Envelopes);
    }

    private static HttpResponseMessage Post(HttpClient http, SentryIngestServer ingest, string key)
    {
        using var gz = new MemoryStream();
        using (var z = new GZipStream(gz, CompressionLevel.Fastest, leaveOpen: true)) z.Write(Encoding.UTF8.GetBytes(Envelope));
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{ingest.Port}/api/{ingest.ProjectId}/envelope/")
        {
            Content = new ByteArrayContent(gz.ToArray()),
        };
        request.Content.Headers.ContentEncoding.Add("gzip");
        request.Headers.TryAddWithoutValidation("X-Sentry-Auth", $"Sentry sentry_version=7, sentry_client=test/1.0, sentry_key={key}");
        return Task.Run(() => http.SendAsync(request)).GetAwaiter().GetResult();
    }
}
