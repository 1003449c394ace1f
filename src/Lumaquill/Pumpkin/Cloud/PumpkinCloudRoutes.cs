using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lumaquill.Account;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Pumpkin;

/// <summary>The reconstruction routes as (method, route under the API base); job identifiers in the 32-digit form.</summary>
public static class PumpkinCloudRoutes
{
    public const string ProfileId = "pumpkin-front-v1";

    public static (string Method, string Route) Config() => ("GET", "FetchPumpkinReconstructionConfig");

    public static (string Method, string Route) List(string? cursor) =>
        ("GET", "FetchMyPumpkinReconstructions?activeOnly=false&limit=100"
            + (string.IsNullOrEmpty(cursor) ? "" : "&cursor=" + Uri.EscapeDataString(cursor)));

    public static (string Method, string Route) Create() => ("POST", "CreatePumpkinReconstruction");

    public static (string Method, string Route) UploadTargets() => ("POST", "FetchPumpkinReconstructionUploadTargets");

    public static (string Method, string Route) Start(string jobId) => ("POST", "StartPumpkinReconstruction/" + JobId(jobId));

    public static (string Method, string Route) Fetch(string jobId) => ("GET", "FetchPumpkinReconstruction/" + JobId(jobId));

    public static (string Method, string Route) Result(string jobId) => ("GET", "FetchPumpkinReconstructionResult/" + JobId(jobId));

    public static (string Method, string Route) Acknowledge(string jobId) => ("POST", "AcknowledgePumpkinReconstruction/" + JobId(jobId));

    public static (string Method, string Route) Cancel(string jobId) => ("POST", "CancelPumpkinReconstruction/" + JobId(jobId));

    public static (string Method, string Route) Delete(string jobId) => ("DELETE", "DeletePumpkinReconstruction/" + JobId(jobId));

    /// <summary>Any GUID form as 32 lower-case hexadecimal digits; anything else is refused.</summary>
    public static string JobId(string? value) =>
        Guid.TryParse(value, out var id) ? id.ToString("N") : throw new InvalidDataException("Invalid reconstruction job.");
}
