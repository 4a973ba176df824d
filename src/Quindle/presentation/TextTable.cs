using System.Globalization;
using Quindle.Engine;

namespace Quindle.Presentation;

/// <summary>Every text the app shows in words of its own, by what it says; each language has one table.</summary>
public enum TextId
{
    // Title menu.
    MenuShare, MenuRanking, MenuSound, MenuHowTo, MenuRate, MenuVideo, MenuMoreApps, MenuContact, MenuPrivacy,
    MoreGames, TitleLine, PointsButton,
    // Game screen.
    Score, Tempo, Best, TurnCpu, TurnPlayer, Start, Stop, TileCpu, TilePlayer,
    ReadyTitle, ReadyLine, GameOverTitle, GameOverLine, NewBestTitle, NewBestLine, StoppedTitle, StoppedLine,
    // Help screen: pages of two lines.
    HelpTitle, HelpPage1, HelpPage2, HelpPage3, HelpPage4, HelpBack,
    // Ranking.
    RankingTitle, RankingHead, Close, RankingLoading, RankingFailed, RankingEmpty, RankingYou,
    RankingPlayerListed, RankingPlayerBelow, RankingPlayerNone,
    // Share sheet.
    ShareTitle, ShareNoPicture, ShareCopyText, ShareCopyPath, ShareOpenFolder,
    ShareTextCopied, ShareTextNotCopied, SharePathCopied, SharePathNotCopied, ShareNoFolder, ShareOpening,
    // House ads.
    AdGet, AdBadge, AdSponsor, AdNote, AdGetFree, AdRewardIn, AdRewardEarned,
    TiloraName, TiloraLine, OrbitName, OrbitLine, ChimeName, ChimeLine,
    // Review prompt.
    ReviewTitle, ReviewLine, ReviewNotNow,
    // Start-up alerts (the English ones are those the alerts must carry) and the app's name on them.
    NetworkIndex, NetworkDiscript, NetworkLink, MaintenanceIndex, MaintenanceDiscript, MaintenanceLink,
    UpdateIndex, UpdateDiscript, UpdateLink, NewsIndex, NewsCheck, NewsClose,
    AttIndex, AttDiscript, AttCaution, AttAllow, AttExtend, AttNotAllow, AppName,
    // Reward modal, portal and its pop-up.
    MissionTitle, MissionClear, WatchVideo, PointsNotCollected, ToPointSite,
    PortalTitle, PortalMission, PortalExchange, PortalApps, PortalAccount,
    InfoTitle, InfoText, InfoDoNotShow, InfoLogin, InfoClose,
}

/// <summary>
/// The texts of one language. The system language picks the table: Japanese on a Japanese
/// system, English on any other. Formats take their values with {0}, {1}, in both languages.
/// </summary>
public sealed partial class TextTable
{
    private readonly Dictionary<TextId, string> texts;

    private TextTable(string language, Dictionary<TextId, string> texts)
    {
        Language = language;
        this.texts = texts;
    }

    public string Language { get; }
    public IReadOnlyDictionary<TextId, string> Entries => texts;

    public string this[TextId id] => texts[id];

    public string Format(TextId id, params object[] values) => string.Format(CultureInfo.InvariantCulture, texts[id], values);

    /// <summary>The lines of a text of several lines.</summary>
    public string[] Lines(TextId id) => texts[id].Split('\n');

    public static TextTable For(string systemLanguage) => systemLanguage == "Japanese" ? Japanese : English;

    public static TextTable Of(Scene scene) => For(scene.Platform.SystemLanguage);
}
