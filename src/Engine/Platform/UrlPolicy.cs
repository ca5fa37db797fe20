namespace Velmora.Engine.Platform;

/// <summary>
/// Decides which addresses the game may hand to the desktop. Anything that could run a program,
/// read a local file or smuggle extra arguments is refused before it reaches an opener.
/// </summary>
internal static class UrlPolicy
{
    private const int MaxLoggedSchemeLength = 32;

    /// <summary>
    /// Returns the normalised absolute address to open, or null with the line to log.
    /// The refusal line names only the scheme, never the address, which may hold personal data.
    /// </summary>
    public static string? Validate(string url, out string refusal)
    {
        ArgumentNullException.ThrowIfNull(url);
        string? scheme = ExplicitScheme(url);
        if (scheme is null)
        {
            refusal = "refused to open address: (no scheme)";
            return null;
        }

        if (scheme is not ("http" or "https" or "mailto"))
        {
            refusal = "refused to open address: " + (scheme.Length > MaxLoggedSchemeLength ? scheme[..MaxLoggedSchemeLength] : scheme);
            return null;
        }

        // Uri would quietly strip some control characters; an address carrying them is not one we wrote.
        foreach (char c in url)
        {
            if (char.IsControl(c))
            {
                refusal = $"refused to open address: {scheme} (control characters)";
                return null;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
            || !string.Equals(uri.Scheme, scheme, StringComparison.Ordinal)
            || (scheme != "mailto" && uri.Host.Length == 0))
        {
            refusal = $"refused to open address: {scheme} (malformed)";
            return null;
        }

        refusal = string.Empty;
        return uri.AbsoluteUri;
    }

    /// <summary>
    /// The scheme written at the start of the text, lower-cased, or null when there is none.
    /// Read from the raw text because Uri turns a rooted path into a file address on Unix.
    /// </summary>
    private static string? ExplicitScheme(string url)
    {
        int colon = url.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(url[0]))
        {
            return null;
        }

        for (int i = 1; i < colon; i++)
        {
            char c = url[i];
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.'))
            {
                return null;
            }
        }

        return url[..colon].ToLowerInvariant();
    }
}
