using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Http;

namespace Lumaquill.Shell;

public sealed partial class SceneController
{
    public const string BatchRoute = "/FetchStencilsBatch?";
    public const string PageRoute = "{0}/FetchPublicStencilsPaginated?pageSize={1}&sort={2}";
    public const string NoFavoritesMessage = "No favorited stencil IDs provided.";

    /// <summary>
    /// The records of the given stencils as the web service's JSON text ("[]" without a request for no identifiers).
    /// Public route: no credentials are sent. Throws with the transfer's error text when it did not succeed.
    /// </summary>
    public async Task<string> FetchFavoritedStencilsAPICall(List<string>? favoritedStencilIds)
    {
        if (favoritedStencilIds is not { Count: > 0 })
        {
            EngineLog.Log(NoFavoritesMessage);
            return "[]";
        }
        using var request = new HttpRequest("POST", LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillApiEnvironment.Production) + BatchRoute);
        request.SetBody(BatchBody(favoritedStencilIds), "application/json");
        await PollUntilDone(request);
        // A body cut short fails like a refused request: handing on part of a list would fail the profile load around it.
        if (request.Result != WebRequestResult.Success)
        {
            string error = request.Error ?? request.Result.ToString();
            EngineLog.Error(error);
            throw new InvalidOperationException(error);
        }
        IsOffline = false;
        return request.Text ?? string.Empty;
    }

    /// <summary>One page of the public gallery as JSON text; throws with the transfer's error text on any failure.</summary>
    public async Task<string> MakeFetchStencilsAPICallPaginated(string? continuationToken, string sortString)
    {
        string url = string.Format(CultureInfo.InvariantCulture, PageRoute,
            LumaquillAPIUtils.GetBaseLumaquillApiUrl(LumaquillApiEnvironment.Production), _paginationSize, sortString);
        if (!string.IsNullOrEmpty(continuationToken)) url += "&continuationToken=" + WebUtility.UrlEncode(continuationToken);
        using var request = HttpRequest.Get(url);
        await PollUntilDone(request);
        if (request.Result != WebRequestResult.Success)
        {
            string error = request.Error ?? request.Result.ToString();
            EngineLog.Error("Error: " + error);
            throw new InvalidOperationException(error);
        }
        IsOffline = false;
        return request.Text ?? string.Empty;
    }

    /// <summary>{"stencilIds":[...]} in the caller's order, UTF-8 without a byte-order mark.</summary>
    public static byte[] BatchBody(IEnumerable<string> stencilIds)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteStartArray("stencilIds");
            foreach (string id in stencilIds) json.WriteStringValue(id);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static async Task PollUntilDone(HttpRequest request)
    {
        _ = request.SendAsync();
        while (!request.IsDone) await EngineTask.NextFrame();
    }
}
