using System.Net;

namespace Downhill.Engine.Web;

/// <summary>HTTP statuses by name for log lines, made once per status so repeated errors build no text.</summary>
public static class StatusNames
{
    private static readonly Dictionary<int, string> Names = new();
    private static readonly Lock Gate = new();

    public static string Of(int statusCode)
    {
        lock (Gate)
        {
            if (Names.TryGetValue(statusCode, out var name)) return name;
            name = statusCode == 0 ? "0" : Enum.IsDefined((HttpStatusCode)statusCode) ? ((HttpStatusCode)statusCode).ToString() : statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Names[statusCode] = name;
            return name;
        }
    }
}
