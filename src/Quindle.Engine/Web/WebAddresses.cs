namespace Quindle.Engine;

/// <summary>
/// Which addresses a view opens: its message schemes ("quindle" and any added) become messages,
/// http and https are loaded, and everything else (javascript:, file:, data:, ...) is refused, as
/// a page must not reach the disk or run anything.
/// </summary>
internal sealed class WebAddresses
{
    private readonly HashSet<string> messageSchemes = new(StringComparer.OrdinalIgnoreCase) { HtmlWebView.DefaultMessageScheme };

    /// <summary>Makes navigations to this scheme messages; "scheme:" and "scheme://" are taken as "scheme".</summary>
    public void AddMessageScheme(string scheme) => messageSchemes.Add(scheme.TrimEnd(':', '/'));

    /// <summary>Whether the address is in one of the message schemes.</summary>
    public bool IsMessage(string href) => SchemeOf(href) is { } scheme && messageSchemes.Contains(scheme);

    /// <summary>
    /// The http or https address a link opens: an absolute one as written, a relative one against
    /// the base (a page's links only; what the caller loads must be absolute). Null when refused.
    /// </summary>
    public static Uri? Loadable(string href, Uri? baseAddress)
    {
        Uri? address = null;
        if (SchemeOf(href) != null) Uri.TryCreate(href, UriKind.Absolute, out address);
        else if (baseAddress != null) Uri.TryCreate(baseAddress, href, out address);
        return address != null && IsWeb(address) ? address : null;
    }

    /// <summary>Whether an address is http or https, the only ones fetched.</summary>
    public static bool IsWeb(Uri address) => address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;

    /// <summary>Whether a link only points at a place in the page shown: same address up to the query, with a fragment.</summary>
    public static bool WithinPage(Uri address, Uri page) =>
        address.Fragment.Length > 1
        && string.Equals(address.GetLeftPart(UriPartial.Query), page.GetLeftPart(UriPartial.Query), StringComparison.Ordinal);

    /// <summary>
    /// The scheme before the first colon as URLs spell it (a letter, then letters, digits, '+', '-'
    /// or '.'), lower-cased; null for a relative address.
    /// </summary>
    public static string? SchemeOf(string href)
    {
        int colon = href.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(href[0])) return null;
        for (int i = 1; i < colon; i++)
            if (!char.IsAsciiLetterOrDigit(href[i]) && href[i] is not ('+' or '-' or '.')) return null;
        return href[..colon].ToLowerInvariant();
    }
}
