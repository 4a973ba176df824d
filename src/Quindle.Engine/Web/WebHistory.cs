namespace Quindle.Engine;

/// <summary>One visit in a view's history: the address asked for, what came back, and where it was scrolled.</summary>
internal sealed class WebHistoryEntry(Uri address, List<KeyValuePair<string, string>>? form)
{
    /// <summary>The address as opened, before any redirect.</summary>
    public readonly Uri Address = address;
    /// <summary>The fields posted to it, null for a GET; kept so that a reload posts them again.</summary>
    public readonly List<KeyValuePair<string, string>>? Form = form;
    /// <summary>The address after redirects, once it has loaded.</summary>
    public Uri? Final;
    /// <summary>The page kept for going back without a fetch; null once the cache is cleaned.</summary>
    public HtmlPage? Page;
    /// <summary>Where it was scrolled when left, so going back shows the same place.</summary>
    public float Scroll;

    /// <summary>The address to report for it: after redirects once known.</summary>
    public string Url => (Final ?? Address).AbsoluteUri;
}

/// <summary>
/// The pages a view has visited and which one is current. Back steps one entry towards the first;
/// opening a page after going back drops the entries that lay ahead, as a browser does.
/// </summary>
internal sealed class WebHistory
{
    private readonly List<WebHistoryEntry> entries = new();
    private int index = -1;

    /// <summary>The entry shown (or being reloaded); null before the first page.</summary>
    public WebHistoryEntry? Current => index >= 0 && index < entries.Count ? entries[index] : null;

    /// <summary>Whether there is an entry before the current one.</summary>
    public bool CanGoBack => index > 0;

    /// <summary>Adds a visit after the current entry, dropping any ahead of it, and makes it current.</summary>
    public WebHistoryEntry Open(Uri address, List<KeyValuePair<string, string>>? form)
    {
        entries.RemoveRange(index + 1, entries.Count - index - 1);
        var entry = new WebHistoryEntry(address, form);
        entries.Add(entry);
        index = entries.Count - 1;
        return entry;
    }

    /// <summary>Makes the entry before the current one current; null (and nothing changes) at the first.</summary>
    public WebHistoryEntry? Back()
    {
        if (index <= 0) return null;
        index--;
        return entries[index];
    }

    /// <summary>Drops every kept page, so each entry is fetched again when shown.</summary>
    public void ForgetPages()
    {
        foreach (var e in entries) e.Page = null;
    }
}
