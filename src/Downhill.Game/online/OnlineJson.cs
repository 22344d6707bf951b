/*
 * Read checks a web result in stages: transport or HTTP failure, then blank body, then parsing.
 * Each failure ends as isError with a message on the returned response, so callers test that flag
 * and data instead of catching JSON exceptions.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Downhill.Engine.Web;

namespace Downhill.Game.Online;

/// <summary>Turns a raw web result into a <see cref="WebResponse{T}"/>, parsing its body as JSON.</summary>
public static class OnlineJson
{
    public static WebResponse<T> Read<T>(WebRequestResult result, JsonTypeInfo<T> type, bool bodyExpected = true) where T : class
    {
        var response = new WebResponse<T>
        {
            statusCode = result.statusCode,
            url = result.url,
            content = result.content ?? "",
            errorMessage = result.errorMessage ?? "",
        };
        if (!result.success)
        {
            response.isError = true;
            // A message from the transport is kept; this fills in only a missing one.
            if (response.errorMessage.Length == 0) response.errorMessage = result.transferFailed ? "Transfer failed" : "HTTP " + response.StatusName;
            return response;
        }
        if (string.IsNullOrWhiteSpace(response.content))
        {
            // With bodyExpected false a blank body counts as success, yet data is still unset, so
            // such callers must not rely on it.
            if (bodyExpected)
            {
                response.isError = true;
                response.errorMessage = "Empty answer";
            }
            return response;
        }
        try
        {
            response.data = JsonSerializer.Deserialize(response.content, type);
            // The JSON text "null" parses without an exception but gives no object, so it is
            // reported as an error.
            if (response.data is null)
            {
                response.isError = true;
                response.errorMessage = "Answer is null";
            }
        }
        catch (JsonException e)
        {
            response.isError = true;
            response.errorMessage = "Answer does not parse: " + e.Message;
        }
        catch (NotSupportedException e)
        {
            response.isError = true;
            response.errorMessage = "Answer does not parse: " + e.Message;
        }
        return response;
    }
}
