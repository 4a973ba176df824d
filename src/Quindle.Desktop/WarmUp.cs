using System.Diagnostics;
using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>
/// Makes ahead what the scene's hidden screens will need when they open: their art (through the
/// texture cache's queue) and the fonts of their texts, which load with the characters asked
/// for (a Japanese line loads the CJK face the first time, tens of milliseconds). Looks for them
/// every half second and works only in what is left of a frame.
/// </summary>
internal sealed class WarmUp
{
    private const int LookEveryFrames = 30;
    // A frame's own work up to this leaves room for the warm-up; one job goes past it, up to a frame.
    private const double UntilMilliseconds = 10, CoveredUntilMilliseconds = 25, FrameMilliseconds = 16.7;

    private readonly TextureCache textures;
    private readonly FontLibrary fonts;
    private readonly FrameBudget budget;
    private readonly List<ArtJob> art = new();
    private readonly List<TextJob> texts = new();
    private readonly Queue<TextJob> fontJobs = new();
    private readonly HashSet<TextJob> fontQueued = new();

    public WarmUp(TextureCache textures, FontLibrary fonts, FrameBudget budget)
    {
        this.textures = textures;
        this.fonts = fonts;
        this.budget = budget;
    }

    /// <summary>After the frame is drawn: looks for hidden screens when due, then works until the frame's time is used.</summary>
    public void Run(Scene scene, long frameStarted)
    {
        if (budget.Frame % LookEveryFrames == 2)
        {
            ArtAhead.CollectHidden(scene, art, texts);
            textures.Prepare(art);
            foreach (var t in texts)
                if (fontQueued.Add(t)) fontJobs.Enqueue(t);
            art.Clear();
            texts.Clear();
        }
        // Under a cover only its logo shows, so the frames until it lifts may take longer.
        double until = textures.Covering ? CoveredUntilMilliseconds : UntilMilliseconds;
        bool MayRun(int done)
        {
            double ms = Stopwatch.GetElapsedTime(frameStarted).TotalMilliseconds;
            return ms < until || (done == 0 && ms < FrameMilliseconds);
        }
        int made = textures.MakeAhead(MayRun);
        while (fontJobs.Count > 0 && MayRun(made))
        {
            var t = fontJobs.Dequeue();
            fontQueued.Remove(t);
            long before = fonts.Reloads;
            fonts.Get(t.Text, t.Pixels, t.Bold);
            if (fonts.Reloads != before) made++; // one that was loaded already cost nothing
        }
    }
}
