using Quindle.Engine;

namespace Quindle.Notices;

/// <summary>The maker's start-up module: server checks, alerts, review prompts.</summary>
public class Velmora : Component
{
    public static Velmora mng;

    public static void ResetStatics() => mng = null;

    protected override void Awake() => mng = this;

    /// <summary>Starts the start-up checks.</summary>
    public void Init() => Log.Line("Velmora.Init: start-up checks not installed; continuing");

    /// <summary>Counts a game end for the review prompt.</summary>
    public void RequestReview() { }
}
