using Quindle.Engine;

namespace Quindle.Game;

/// <summary>Plays the metronome click: one sound on a group's first beat, another on the others.</summary>
public class GmSound : Component
{
    public AudioSource[] ClickSound = new AudioSource[2];
    /// <summary>The two clicks, [0] a group's first beat and [1] the others, for any caller.</summary>
    public static AudioSource[] clickSound = new AudioSource[2];

    public static void ResetStatics() => clickSound = new AudioSource[2];

    protected override void Awake()
    {
        clickSound[0] = ClickSound[0];
        clickSound[1] = ClickSound[1];
    }

    public void ClickShot(int cnt)
    {
        if (Log.TraceEnabled) Log.Line($"click {cnt}");
        clickSound[cnt == 0 ? 0 : 1]?.Play();
    }
}
