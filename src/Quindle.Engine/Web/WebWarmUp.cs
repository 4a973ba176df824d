using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quindle.Engine;

/// <summary>
/// Runs the page code once on a worker, on a small styled page of its own, so the first page a
/// view shows does not pay for it: the HTML parser, the style engine and the layout are compiled,
/// and their tables built, the first time they run (some 400 ms, in the frames that take and show
/// the page); the view's own parts are compiled too. Once per process; the code it warms stays compiled for every view after it. It
/// costs some 20 MB that stay, so it runs when a view is near (a screen that leads to one
/// opens, or a view is made), not for every session.
/// </summary>
public static class WebWarmUp
{
    private static readonly object gate = new();
    private static Task? running;

    // What the pages the views show use: a linked sheet's rules, boxes, links, a form and a field.
    internal const string Sheet = """
        html { background: #141a2a; }
        body { margin: 0 auto; max-width: 34em; padding: 12px 16px 24px; color: #eef1fa; font-size: 16px; line-height: 1.6; }
        h1 { margin: 8px 0 12px; font-size: 26px; font-weight: bold; line-height: 1.3; }
        .card > :first-child { margin-top: 0; }
        .card { margin: 0 0 16px; padding: 14px 16px; background: #1d2540; border: 1px solid #2b3558; border-radius: 14px; }
        .menu a { display: inline-block; min-height: 44px; padding: 0 12px; border-radius: 22px; text-decoration: none; }
        a.go { display: block; line-height: 44px; font-weight: bold; }
        ul { padding-left: 24px; } li { margin: 0 0 6px; }
        input { display: block; box-sizing: border-box; width: 100%; height: 48px; border: 2px solid #36426b; border-radius: 10px; font-family: inherit; }
        button { display: block; width: 100%; height: 48px; border: 0; border-radius: 12px; background: #6c8cff; font-weight: bold; }
        @media (max-width: 360px) { body { padding: 8px; } }
        """;

    internal const string Html = """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Warm</title>
        <link rel="stylesheet" href="/site.css"></head><body>
        <nav class="menu"><a href="a.php">One</a> <a href="b.php">Two</a></nav>
        <h1>Points &amp; rewards</h1><p>Text with <strong>bold</strong>, <em>italic</em> and <small>small</small> words, 日本語も。</p>
        <div class="card"><h2>Card</h2><ul><li>First</li><li>Second</li></ul><a class="go" href="quindle://go?x=1">Go</a></div>
        <form method="post" action="in.php"><label for="n">Name</label><input id="n" name="Name" placeholder="name">
        <input type="hidden" name="k" value="v"><select name="s"><option value="1" selected>1</option></select>
        <textarea name="t"></textarea><button type="submit" name="b" value="1">Send</button></form>
        <img src="i.png" width="10" height="10" alt=""><table><tr><td>cell</td></tr></table>
        </body></html>
        """;

    /// <summary>Starts the warm-up on a worker of its own, below normal priority; the same task on every call.</summary>
    public static Task Start()
    {
        lock (gate)
        {
            if (running != null) return running;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                try
                {
                    Run();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    // Only time is lost: the first page pays for what was not warmed.
                    Log.Line($"web view: the warm-up failed ({e.GetType().Name}: {e.Message})");
                    done.SetException(e);
                }
            })
            { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "web warm-up" };
            thread.Start();
            return running = done.Task;
        }
    }

    // The view's own parts run on the main thread, in the scene, so here they are only compiled.
    private static readonly Type[] viewParts =
    {
        typeof(HtmlWebView), typeof(WebViewDriver), typeof(WebLoader), typeof(WebImages), typeof(WebHistory), typeof(WebHistoryEntry),
        typeof(WebAddresses), typeof(WebFrame), typeof(WebViewScroller), typeof(WebFade), typeof(WebSpinner), typeof(TextFieldFocus),
        typeof(WebPageRenderer), typeof(WebPieceBuilder), typeof(HtmlTextBox), typeof(HtmlForm), typeof(WebViewMessage), typeof(ImageHeader),
    };

    /// <summary>
    /// The warm page parsed, given its sheet, and laid out twice (a styled layout and the view's
    /// own look); then the view's parts compiled. The styled layout is returned.
    /// </summary>
    internal static PageLayout Run()
    {
        var layout = LayOut();
        foreach (var t in viewParts) Compile(t);
        return layout;
    }

    /// <summary>Compiles every method of the type and of the types within it (its lambdas' closures) that has a body of its own.</summary>
    internal static int Compile(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        int compiled = 0;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            compiled++;
        }
        foreach (var nested in type.GetNestedTypes(all))
            if (!nested.ContainsGenericParameters) compiled += Compile(nested);
        return compiled;
    }

    private static PageLayout LayOut()
    {
        var address = new Uri("http://warm.invalid/p");
        var page = HtmlPage.Parse(Html, address, 200);
        foreach (var _ in page.StyleSheets) page.AddStyleSheet(Sheet);
        static float Measure(string text, float size, bool bold) => text.Length * size * (bold ? 0.55f : 0.5f);
        var layout = HtmlLayout.Run(page, 400, 20, Measure, _ => null, cssPixel: 1);
        HtmlLayout.Run(HtmlPage.Error("Warm", "detail", address, 404), 400, 20, Measure, _ => null);
        return layout;
    }
}
