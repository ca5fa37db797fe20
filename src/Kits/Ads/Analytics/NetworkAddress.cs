using System.Net;

namespace Velmora.Kits.Ads.Analytics;

/// <summary>Which addresses analytics may talk to: https anywhere, plain http only on this machine.</summary>
public static class NetworkAddress
{
    /// <summary>The address as a URI, or null with the reason (which never repeats the address: it may carry a token).</summary>
    public static Uri? Validate(string text, out string refusal)
    {
        refusal = "";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            refusal = "not an absolute address";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            refusal = "credentials in the address are not allowed";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return uri;
        refusal = uri.Scheme == Uri.UriSchemeHttp ? "plain http is allowed only on loopback" : $"scheme '{uri.Scheme}' is not allowed";
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
