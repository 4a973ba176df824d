using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>The common manager's advertising operations.</summary>
public partial class CmnMng
{
    /// <summary>The interstitial frequency rule at the end of a game.</summary>
    public void InterstitialControl() => Log.Line("InterstitialControl: no ad network yet");
}
