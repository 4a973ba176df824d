using Quindle.Engine;
using Quindle.Engine.Testing;
using Quindle.Shell;

namespace Quindle.Tests;

/// <summary>
/// The real scene with a fake ad network that the test answers. The start-up has run as far as
/// the ad start (the network was asked to start, nothing has answered) and the cover is still up.
/// </summary>
public sealed class AdRig : IDisposable
{
    public AdRig(IPreferences prefs = null, string area = "EN")
    {
        H = new GameHarness(prefs: prefs, showContent: false, ads: Ads,
            server: new FakeMakerServer { Region = Quindle.Engine.Testing.FakeHttpReply.Ok(area) });
        Ads.Clock = () => H.Scene.Now;
    }

    public FakeAdNetwork Ads { get; } = new();
    public GameHarness H { get; }

    /// <summary>The start cover's fade has begun (its logo goes at once).</summary>
    public bool ContentStarted => !CmnMng.mng.StartCoverLogo.ActiveSelf;

    public int LinesWith(string text) => H.LogCapture.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => H.Dispose();
}
