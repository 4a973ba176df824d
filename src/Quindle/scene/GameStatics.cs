using Quindle.Config;
using Quindle.Game;
using Quindle.Notices;
using Quindle.Points;
using Quindle.Presentation;
using Quindle.Shell;
using Quindle.StandIns;
using Quindle.Title;

namespace Quindle.Scenes;

/// <summary>
/// The game's class-wide state, reset in one place. Every scene starts from the declared values,
/// as a fresh launch does; a test checks that this reaches every static field of the game.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every static field of the game back to its declared value, except <see cref="ProcessWide"/>.</summary>
    public static void Reset()
    {
        GmMng.ResetStatics();
        GmMng_.ResetStatics();
        GmSound.ResetStatics();
        CameraSetting.ResetStatics();
        UiMng.ResetStatics();
        CmnMng.ResetStatics();
        DataMng.ResetStatics(); // also the icon lists and ZelvoData.Prefs, which it sets
        SceneMng.ResetStatics();
        RankingMng.ResetStatics();
        Velmora.ResetStatics();
        VCWebViewMng.ResetStatics();
        ZelvoSDK.ResetStatics();
        MaxMng.ResetStatics();
    }

    /// <summary>Statics that belong to the run, not to a scene, and so are left alone.</summary>
    public static readonly (Type Type, string Member, string Reason)[] ProcessWide =
    {
        (typeof(AppConfig), nameof(AppConfig.Current), "the configuration in force: set at start-up (tests replace it), read by every scene"),
        (typeof(ZelvoData.Enc), "rijndael", "the cipher cache; it follows AppConfig.Current and is rebuilt when that changes"),
        (typeof(ZelvoData.Enc), "builtFor", "the configuration the cached cipher was derived from"),
        (typeof(AdFailures), "warnedFor", "a bad ad-failure setting is warned about once a run"),
    };
}
