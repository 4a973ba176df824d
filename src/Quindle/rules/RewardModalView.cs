using System.Globalization;

namespace Quindle.Rules;

/// <summary>A text of the reward modal as a frame shows it: enabled or not, and its words when they change.</summary>
public readonly record struct ModalText(bool Enabled, string? Text = null)
{
    public static ModalText Hidden => new(false);
    public static ModalText Showing(string text) => new(true, text);
}

/// <summary>
/// What the reward modal shows in a frame. A part that is null is left as it was: once today's
/// video mission is collected the modal keeps what the mission refresh set. The points are null
/// while signed out (written as a dash); the mission refresh leaves them alone.
/// </summary>
public readonly record struct RewardModalView(
    bool? VideoButton, ModalText? Description, ModalText? Count, bool? Cleared, int? Points)
{
    public const string PlayText = "ゲームを1回プレイしよう！";
    public const string NoVideoText = "閲覧できる動画がありません\n時間をおいて再度確認してください";
    public const string WatchText = "CM動画を閲覧しよう！";
    public const string TomorrowText = "明日またチャレンジしよう！";
    public const string SignInText = "下のリンクより\nログインしてください";
    public const string SignedOutPoints = "-";

    /// <summary>The refresh of one frame while the modal is open.</summary>
    /// <param name="openedDescription">The description set when the panel opened; the no-video row shows it again.</param>
    public static RewardModalView Frame(bool signedIn, int points, bool collected, bool playedToday,
        bool videoReady, string openedDescription)
    {
        if (!signedIn)
            return new(false, ModalText.Showing(SignInText), ModalText.Hidden, false, null);
        if (collected) return new(null, null, null, null, points);
        if (!playedToday) return new(false, ModalText.Showing(PlayText), ModalText.Hidden, null, points);
        return videoReady
            ? new(true, ModalText.Hidden, ModalText.Showing(WatchText), null, points)
            : new(false, ModalText.Showing(openedDescription), ModalText.Hidden, null, points);
    }

    /// <summary>What the mission refresh sets once today's video mission is collected.</summary>
    public static RewardModalView Collected { get; } =
        new(false, ModalText.Hidden, ModalText.Showing(TomorrowText), true, null);

    /// <summary>
    /// The texts set when the panel opens: the game mission, or the video one after a game today.
    /// The description's words only; whether it shows is the first frame's call.
    /// </summary>
    public static (string Description, ModalText Count) Opening(bool playedToday) => playedToday
        ? (NoVideoText, ModalText.Showing(WatchText))
        : (PlayText, ModalText.Hidden);

    /// <summary>Points as the modal writes them: the whole number with group separators, a dash when signed out.</summary>
    public static string PointsText(int? points) =>
        points is { } p ? p.ToString("N0", CultureInfo.InvariantCulture) : SignedOutPoints;
}
