namespace Quindle.Engine;

/// <summary>
/// A view's images by address: each fetched once, shown once its PNG or JPEG header gives its
/// size, and kept across pages and relayouts until the cache is cleaned.
/// </summary>
internal sealed class WebImages(WebLoader loader)
{
    private sealed class Slot
    {
        public HttpRequest? Request;
        public Sprite? Sprite;
    }

    private readonly Dictionary<string, Slot> images = new();
    private readonly List<Slot> loading = new();

    /// <summary>Whether some image is still on its way.</summary>
    public bool Pending => loading.Count > 0;

    /// <summary>
    /// The image for a src written in a page, if it has arrived; otherwise starts fetching it
    /// (http and https only) and returns null, and the page is laid out again when it comes.
    /// </summary>
    public Sprite? For(Uri baseAddress, string src)
    {
        if (!Uri.TryCreate(baseAddress, src, out var address) || !WebAddresses.IsWeb(address)) return null;
        string key = address.AbsoluteUri;
        if (images.TryGetValue(key, out var slot)) return slot.Sprite;
        slot = new Slot();
        images[key] = slot;
        if (loader.Get(key) is { } request)
        {
            slot.Request = request;
            loading.Add(slot);
        }
        return null;
    }

    /// <summary>Takes the images that arrived; whether any can be shown, which calls for a new layout.</summary>
    public bool Poll()
    {
        bool arrived = false;
        for (int i = loading.Count - 1; i >= 0; i--)
        {
            var slot = loading[i];
            if (slot.Request is not { IsDone: true } r) continue;
            loading.RemoveAt(i);
            if (r.Succeeded && ImageHeader.Size(r.Bytes) is var (w, h))
            {
                slot.Sprite = Sprite.FromTexture(r.Url, new Texture(r.Bytes, w, h));
                arrived = true;
            }
            else Log.Line($"web view: image {r.Url} not shown ({r.Error ?? "neither PNG nor JPEG"})");
            r.Dispose();
            slot.Request = null;
        }
        return arrived;
    }

    /// <summary>Drops every image and cancels those on their way.</summary>
    public void Clear()
    {
        foreach (var slot in images.Values) slot.Request?.Dispose();
        images.Clear();
        loading.Clear();
    }
}
