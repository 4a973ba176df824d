using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Notices;

/// <summary>The maker's start-up module: server checks, alerts, review prompts.</summary>
public class Velmora : Component
{
    public static Velmora mng;
    private bool continued;

    public static void ResetStatics() => mng = null;

    protected override void Awake() => mng = this;

    /// <summary>Starts the start-up checks; without them the app goes on at the next frame.</summary>
    public void Init() => Invoke(nameof(ProcessContinue), 0);

    /// <summary>The start-up may go on: advertising starts, then the content. Runs once a launch.</summary>
    public void ProcessContinue()
    {
        if (continued) return;
        continued = true;
        DataMng.mng?.AdSetting();
    }

    /// <summary>Counts a game end for the review prompt.</summary>
    public void RequestReview() { }
}
