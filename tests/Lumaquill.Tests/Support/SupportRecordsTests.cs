using System.Text.Json;
using Lumaquill.Support;

namespace Lumaquill.Tests.Support;

public class SupportRecordsTests
{
    [Fact]
    public void Records_are_written_in_field_order_with_nulls_and_enumerations_as_integers()
    {
        var config = new SupportConfigDto { supportTicketingEnabled = true, telemetryTransport = SupportTelemetryTransportMode.Deferred };
        string json = SupportJson.Serialize(config);
        Assert.StartsWith("""{"supportTicketingEnabled":true,"isSupportTicketingEnabled":null,"minimumQuestSupportContractVersion":0,""", json);
        Assert.Contains("\"telemetryTransport\":3,", json);
        Assert.DoesNotContain("IsTicketingEnabled", json);
        Assert.EndsWith("\"rollout\":null,\"rolloutMetadata\":null}", json);

        string summary = SupportJson.Serialize(new SupportTicketSummaryDto { id = "t1" });
        Assert.Equal("""{"id":"t1","subject":null,"status":null,"categoryId":null,"source":null,"createdAt":null,"updatedAt":null,"lastResponderRole":null}""", summary);
    }

    [Fact]
    public void Reading_ignores_case_and_unknown_keys_and_takes_enumerations_by_number_or_name()
    {
        var config = SupportJson.Deserialize<SupportConfigDto>("""{"CACHETTLSECONDS":60,"unknown":{"a":1},"telemetryTransport":"AnalyticsSink","uploadLimits":{"MaxImageBytes":5}}""")!;
        Assert.Equal(60, config.cacheTtlSeconds);
        Assert.Equal(SupportTelemetryTransportMode.AnalyticsSink, config.telemetryTransport);
        Assert.Equal(5, config.uploadLimits!.maxImageBytes);
        Assert.Equal(SupportTelemetryTransportMode.SupportEndpoint, SupportJson.Deserialize<SupportConfigDto>("""{"telemetryTransport":1}""")!.telemetryTransport);
    }

    [Theory]
    [InlineData("""{"cacheTtlSeconds":"60"}""")]
    [InlineData("""{"cacheTtlSeconds":null}""")]
    [InlineData("""{"otherCategoryFallbackEnabled":"yes"}""")]
    [InlineData("""{"rollout":[]}""")]
    [InlineData("""{"telemetryTransport":"Sometimes"}""")]
    public void A_value_that_does_not_fit_its_field_makes_the_document_unreadable(string json) =>
        Assert.ThrowsAny<JsonException>(() => SupportJson.Deserialize<SupportConfigDto>(json));

    [Theory]
    [InlineData(0, 0, null, 300, 0)]
    [InlineData(-5, 0, "PT10M", 300, 600)]
    [InlineData(120, 0, "PT1.9S", 120, 1)]
    [InlineData(120, 0, "ten minutes", 120, 0)]
    [InlineData(120, 0, "-PT5M", 120, 0)]
    [InlineData(120, 45, "PT10M", 120, 45)]
    [InlineData(120, 0, "  ", 120, 0)]
    public void Time_to_live_and_stale_window_have_their_fallbacks(int ttl, int staleSeconds, string? window, int expectedTtl, int expectedStale)
    {
        var config = new SupportConfigDto { cacheTtlSeconds = ttl, staleIfErrorSeconds = staleSeconds, staleIfErrorWindow = window };
        Assert.Equal(expectedTtl, config.GetCacheTtlSeconds());
        Assert.Equal(expectedStale, config.GetStaleIfErrorSeconds());
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, null, false)]
    [InlineData(true, false, true)]
    public void Ticketing_takes_the_first_flag_that_has_a_value(bool? first, bool? second, bool expected) =>
        Assert.Equal(expected, new SupportConfigDto { supportTicketingEnabled = first, isSupportTicketingEnabled = second }.IsTicketingEnabled);

    [Fact]
    public void Derived_values_prefer_the_first_key_and_fall_back_in_order()
    {
        var config = new SupportConfigDto { minimumContractVersion = 2, categoryVersion = "b" };
        Assert.Equal(2, config.GetMinimumQuestSupportContractVersion());
        Assert.Equal("b", config.GetCategoriesVersion());
        config.minimumQuestSupportContractVersion = 1;
        config.categoriesVersion = "a";
        Assert.Equal(1, config.GetMinimumQuestSupportContractVersion());
        Assert.Equal("a", config.GetCategoriesVersion());

        var reply = new CreateQuestSupportTicketResponse { ticketId = "  ", ticket = new SupportTicketSummaryDto { id = "nested", status = "pending_customer_details" } };
        Assert.Equal("nested", reply.GetTicketId());
        Assert.True(reply.RequiresCustomerDetails);
        Assert.Null(new CreateQuestSupportTicketResponse().GetTicketId());
        Assert.Equal(SupportTicketStatus.Unknown, new CreateQuestSupportTicketResponse().GetStatus());

        var session = new SupportAttachmentUploadSessionDto { attachment = new SupportAttachmentDto { contentType = "video/mp4" }, headers = new() { ["a"] = "1" } };
        Assert.Equal("video/mp4", session.GetContentType());
        Assert.Equal("1", session.GetRequiredHeaders()!["a"]);
        session.requiredHeaders = new();
        Assert.Empty(session.GetRequiredHeaders()!);
        Assert.Null(new SupportAttachmentUploadSessionDto().GetContentType());
    }

    [Theory]
    [InlineData("  Resolved ", SupportTicketStatus.Resolved)]
    [InlineData("PENDING_FIX", SupportTicketStatus.PendingFix)]
    [InlineData("pending_customer_details", SupportTicketStatus.PendingCustomerDetails)]
    [InlineData("closed", SupportTicketStatus.Unknown)]
    [InlineData(null, SupportTicketStatus.Unknown)]
    public void Status_texts_are_parsed_trimmed_and_case_blind(string? text, SupportTicketStatus expected)
    {
        Assert.Equal(expected, SupportTicketStatusParser.Parse(text));
        var summary = new SupportTicketSummaryDto { status = text };
        Assert.Equal(expected != SupportTicketStatus.Resolved, summary.IsOpen);
        Assert.Equal(expected != SupportTicketStatus.PendingCustomerDetails, summary.CanOfferReply);
        Assert.Equal(summary.CanOfferReply, SupportTicketStatusParser.CanOfferReply(text));
    }

    [Theory]
    [InlineData("  Drift  ", "7", "Drift")]
    [InlineData(" ", " 42 ", "Ticket 42")]
    [InlineData(null, "  ", "Support ticket")]
    public void The_display_subject_falls_back_to_the_identifier(string? subject, string? id, string expected) =>
        Assert.Equal(expected, new SupportTicketSummaryDto { subject = subject, id = id }.GetDisplaySubject());

    [Fact]
    public void Troubleshooting_has_content_only_with_a_real_step_or_question()
    {
        Assert.False(new SupportCategoryTroubleshootingDto().HasContent);
        Assert.False(new SupportCategoryTroubleshootingDto { steps = [" ", null], faqs = [null, new() { question = " " }] }.HasContent);
        Assert.True(new SupportCategoryTroubleshootingDto { faqs = [new() { answer = "Yes." }] }.HasContent);
        Assert.True(new SupportCategoryTroubleshootingDto { steps = ["Restart."] }.HasContent);
    }

    [Fact]
    public void The_ticket_list_prefers_items_and_results_carry_an_error()
    {
        Assert.Empty(new SupportTicketListResponseDto().GetTickets());
        Assert.Equal("a", new SupportTicketListResponseDto { items = [new() { id = "a" }], tickets = [new() { id = "b" }] }.GetTickets().Single()!.id);

        var failed = SupportApiResult<string>.Failure(null);
        Assert.Equal(SupportApiErrorKind.Unknown, failed.Error.Kind);
        Assert.Equal("unknown_error", failed.Error.Code);
        Assert.Equal("Unknown support API error.", failed.Error.Message);
        Assert.Same(SupportApiError.None, SupportApiResult<string>.Success("x").Error);
        Assert.False(SupportAuthSessionResult.Ready("").IsReady);
        Assert.DoesNotContain("tok", SupportAuthSessionResult.Ready("tok-123").ToString());
    }

    [Fact]
    public void Support_times_have_seven_fraction_digits_and_a_numeric_zero_offset()
    {
        var time = new DateTimeOffset(2026, 1, 2, 5, 4, 5, TimeSpan.FromHours(2)).AddTicks(6789012);
        Assert.Equal("2026-01-02T03:04:05.6789012+00:00", SupportJson.FormatTime(time));
        Assert.Matches("^[0-9a-f]{32}$", SupportJson.NewId());
    }
}
