using System.Net;

namespace Velmora.Kits.Ads.Analytics;

/// <summary>An asynchronous HTTP GET that says whether the answer was 200 OK.</summary>
public static class ConnectivityProbe
{
    /// <summary>True only for a 200 answer within <paramref name="timeout"/>; network errors, other codes and time-outs are false.</summary>
    public static async Task<bool> CheckAsync(HttpClient client, Uri address, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(client);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }
}
