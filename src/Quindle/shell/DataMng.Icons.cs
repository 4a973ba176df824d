using System.Collections;
using System.Text.Json;
using Quindle.Config;
using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The maker's promoted apps: the list from the app server, shuffled for each showing of the title.</summary>
public partial class DataMng
{
    /// <summary>The catalogue numbers of the promoted apps; 17 is not one of them.</summary>
    public readonly int[] IconDB = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 18, 19 };
    public Dictionary<string, string> iconData;
    /// <summary>Tells the title that this showing's icons are chosen; the title sits above, so the scene builder sets it.</summary>
    public Action IconsChosen;

    // The promoted apps of this showing, one entry per icon button; reset with DataMng's statics.
    /// <summary>The catalogue numbers chosen for the icon buttons.</summary>
    public static int[] IconNums = Array.Empty<int>();
    /// <summary>The image file of each chosen app's icon.</summary>
    public static string[] IconPath = Array.Empty<string>();
    /// <summary>The store id of each chosen app.</summary>
    public static string[] IconId = Array.Empty<string>();

    private const double IconListTimeout = 5;

    private static void ResetIconStatics()
    {
        IconNums = Array.Empty<int>();
        IconPath = Array.Empty<string>();
        IconId = Array.Empty<string>();
    }

    private string StoreKey => Scene.Platform.Platform == RuntimePlatform.IPhonePlayer ? "iOSId" : "AndId";

    /// <summary>Fetches the list once; a list that cannot be read leaves the icons off for the run.</summary>
    public IEnumerator IconCtr()
    {
        var http = Scene.Services.Http;
        if (http == null) yield break;
        using var req = http.Get(AppConfig.Current.AppServerBaseUrl.TrimEnd('/') + "/rizuz/Quindl/Property_v3.php", IconListTimeout);
        yield return req;
        if (!req.Succeeded)
        {
            Log.Line("Icon list: " + req.Error);
            yield break;
        }
        var data = ReadIconList(req.Text, out int n, out var problem);
        if (data == null)
        {
            Log.Line("Icon list: " + problem);
            yield break;
        }
        iconData = data;
        IconNums = IconDB.Take(n).ToArray();
        IconPath = new string[n];
        IconId = new string[n];
        IconDecide();
    }

    /// <summary>The reply as text values, or null with the reason when it breaks the format.</summary>
    private Dictionary<string, string> ReadIconList(string body, out int n, out string problem)
    {
        n = 0;
        problem = null;
        var values = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString();
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
        if (!values.TryGetValue("IconCnt", out var count) || !int.TryParse(count, System.Globalization.NumberStyles.None, null, out n) || n < 1 || n > IconDB.Length)
        {
            problem = "no usable IconCnt";
            return null;
        }
        foreach (int k in IconDB.Take(n))
            foreach (var key in new[] { "IconUri" + k, StoreKey + k })
                if (!values.ContainsKey(key))
                {
                    problem = "missing " + key;
                    return null;
                }
        return values;
    }

    /// <summary>A new order of the list (every entry moves), its names and store ids, then the buttons load.</summary>
    public void IconDecide()
    {
        if (iconData == null) return;
        int n = IconNums.Length;
        // Sattolo's shuffle: the draw never picks i itself.
        for (int i = 0; i < n - 1; i++)
        {
            int j = Rng.Range(i + 1, n);
            (IconNums[i], IconNums[j]) = (IconNums[j], IconNums[i]);
        }
        for (int i = 0; i < n; i++)
        {
            IconPath[i] = iconData["IconUri" + IconNums[i]];
            IconId[i] = iconData[StoreKey + IconNums[i]];
        }
        IconsChosen?.Invoke();
    }
}
