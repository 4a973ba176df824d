/*
 * Holds the portal's wording as two shared sets, one per language, and chooses between them for
 * each request from its Accept-Language header. A visit carries the chosen set along, and page
 * code reads plain texts from it or calls its functions to put names, amounts and dates into a
 * sentence. Those functions return plain text, not HTML, so the pages encode the result with
 * RewardHtml.H when they write it. Amounts are passed in as strings already formatted by
 * RewardHtml.N.
 */
using Microsoft.AspNetCore.Http;

namespace Quindle.Server.Web;

/// <summary>
/// Every text of the portal's pages, in English and in Japanese. A page speaks the language its
/// caller asks for first (Accept-Language); asked for neither, Japanese, the service's country.
/// </summary>
internal sealed class RewardWords
{
    /// <summary>
    /// RewardHtml.Page writes this into the lang attribute of the html tag without encoding, so it
    /// has to stay a bare language tag such as en or ja.
    /// </summary>
    public required string Lang { get; init; }
    /// <summary>
    /// The required modifier makes the compiler reject a set that leaves a text out, so a text
    /// added here must be given in both En and Ja before the project builds.
    /// </summary>
    public required string Missions, Exchange, MoreApps, Account, MenuLabel;
    public required string SignInFirstTitle, SignInFirstText, SignIn, SignUp, UnknownAppTitle, UnknownAppText;
    public required string NoForm, SignInEnded, ForgetOldSignIn, SignedOut, SignedOutText, ClosePortal, SignInAgain;
    /// <summary>
    /// A function rather than a prefix, because the name ends the English sentence but opens the
    /// Japanese one.
    /// </summary>
    public required Func<string, string> SignedInAs;
    public required string SignOut, SignedIn, ContinueInGame, RewardPoints, Pitch, NewHere, Name, Password, PasswordAgain;
    /// <summary>
    /// Wait and BadPassword are composite format strings, with {0} for the minutes and {0} and {1}
    /// for the shortest and longest length. They need string.Format before display, and both
    /// languages must keep the same placeholders.
    /// </summary>
    public required string Wrong, Wait, BadName, BadPassword, Differ, Taken;
    public required string Choose, NoItem, Short, ExchangePoints, ExchangeButton, Exchanged, ReceiveInGame, Received;
    public required string ExchangeComplete, ExchangeMore, NotYetInGame, NoSuchExchange;
    public required Func<string, string> Points, Balance, IsYours, Collect, NotYetCollected, Today, CollectedPoints, CollectedDouble;
    /// <summary>
    /// Every argument is a string, so the compiler cannot notice two of them swapped. The order is
    /// item then cost, cost then balance, and shown then target: Progress("3", "10") gives "3 /
    /// 10".
    /// </summary>
    public required Func<string, string, string> BoughtFor, Paid, Progress;
    /// <summary>
    /// VideoShort promises that the points still wait, which holds because VideoResult shows it
    /// only on the branch that never calls CollectAsync.
    /// </summary>
    public required string NothingToCollect, Done, PointsHeading, WatchDouble, VideoShort, AlreadyDoubled;

    /// <summary>
    /// One instance serves all requests at once, so nothing may assign its fields after this
    /// initializer.
    /// </summary>
    public static readonly RewardWords En = new()
    {
        Lang = "en",
        Missions = "Missions", Exchange = "Exchange", MoreApps = "More apps", Account = "Account", MenuLabel = "Portal menu",
        SignInFirstTitle = "Sign in first", SignInFirstText = "Sign in to see your missions and points.", SignIn = "Sign in", SignUp = "Sign up",
        UnknownAppTitle = "Unknown app", UnknownAppText = "This app is not part of the reward points.",
        NoForm = "The form did not arrive.", SignInEnded = "This device's sign-in has ended. Sign in again.", ForgetOldSignIn = "Forget the old sign-in",
        SignedOut = "Signed out", SignedOutText = "You are signed out of the reward points.", ClosePortal = "Close the portal", SignInAgain = "Sign in again",
        SignedInAs = name => $"Signed in as {name}.",
        SignOut = "Sign out", SignedIn = "Signed in", ContinueInGame = "Continue in the game", RewardPoints = "Reward points",
        Pitch = "Play, watch and score every day to earn points, then exchange them for days without ads.",
        NewHere = "New here? Sign up", Name = "Name", Password = "Password", PasswordAgain = "Password again",
        Wrong = "The name or the password is not right.", Wait = "Too many failed sign-ins. Wait {0} minutes and try again.",
        BadName = "A name is 3 to 24 letters, digits, '.', '-' or '_'.", BadPassword = "A password is {0} to {1} characters.",
        Differ = "The two passwords differ.", Taken = "That name is taken. Choose another.",
        Choose = "Choose an item.", NoItem = "There is no such item.", Short = "Not enough points for that item.",
        ExchangePoints = "Exchange points", ExchangeButton = "Exchange", Exchanged = "Exchanged", ReceiveInGame = "Receive it in the game",
        Received = "The game has received it.", ExchangeComplete = "Exchange complete", ExchangeMore = "Exchange more",
        NotYetInGame = "Not yet in the game", NoSuchExchange = "There is no such exchange of yours.",
        Points = n => $"{n} points", Balance = n => $"Balance: {n} points", IsYours = item => $"{item} is yours.",
        Collect = n => $"Collect {n} points", NotYetCollected = n => $"Not yet collected: {n} points", Today = day => $"Today, {day}",
        CollectedPoints = n => $"Collected {n} points.", CollectedDouble = n => $"Thanks for watching: collected {n} points, double.",
        BoughtFor = (item, cost) => $"{item} for {cost} points.", Paid = (cost, balance) => $"Paid {cost} points. Balance: {balance} points.",
        Progress = (shown, target) => $"{shown} / {target}",
        NothingToCollect = "There were no points to collect.", Done = "done", PointsHeading = "Points",
        WatchDouble = "Watch a video to collect double (once a day)",
        VideoShort = "The video did not play to its end, so nothing was doubled. Your points wait for you.",
        AlreadyDoubled = "Points are doubled once a day, and today's doubling is used.",
    };

    /// <summary>
    /// The functions take their arguments in the same order as in En, wherever the Japanese
    /// sentence places them, since callers do not know which set they hold.
    /// </summary>
    public static readonly RewardWords Ja = new()
    {
        Lang = "ja",
        Missions = "ミッション", Exchange = "交換", MoreApps = "ほかのアプリ", Account = "アカウント", MenuLabel = "ポータルのメニュー",
        SignInFirstTitle = "ログインしてください", SignInFirstText = "ミッションとポイントを見るにはログインしてください。", SignIn = "ログイン", SignUp = "新規登録",
        UnknownAppTitle = "不明なアプリ", UnknownAppText = "このアプリはリワードポイントの対象ではありません。",
        NoForm = "フォームが届きませんでした。", SignInEnded = "この端末のログインは期限が切れました。もう一度ログインしてください。", ForgetOldSignIn = "古いログインを消す",
        SignedOut = "ログアウトしました", SignedOutText = "リワードポイントからログアウトしました。", ClosePortal = "ポータルを閉じる", SignInAgain = "もう一度ログイン",
        SignedInAs = name => $"{name} でログインしています。",
        SignOut = "ログアウト", SignedIn = "ログインしました", ContinueInGame = "ゲームに戻る", RewardPoints = "リワードポイント",
        Pitch = "毎日遊んで、動画を見て、スコアを出してポイントをためましょう。ポイントは広告なしの日と交換できます。",
        NewHere = "はじめての方は新規登録", Name = "名前", Password = "パスワード", PasswordAgain = "パスワード（確認）",
        Wrong = "名前かパスワードが違います。", Wait = "ログインの失敗が多すぎます。{0}分待ってからもう一度お試しください。",
        BadName = "名前は3～24文字の英小文字・数字・「.」「-」「_」です。", BadPassword = "パスワードは{0}～{1}文字です。",
        Differ = "2つのパスワードが一致しません。", Taken = "その名前は使われています。別の名前を選んでください。",
        Choose = "アイテムを選んでください。", NoItem = "そのアイテムはありません。", Short = "ポイントが足りません。",
        ExchangePoints = "ポイント交換", ExchangeButton = "交換する", Exchanged = "交換しました", ReceiveInGame = "ゲームで受け取る",
        Received = "ゲームで受け取り済みです。", ExchangeComplete = "交換完了", ExchangeMore = "ほかのアイテムと交換",
        NotYetInGame = "まだ受け取っていないもの", NoSuchExchange = "その交換は見つかりません。",
        Points = n => $"{n}ポイント", Balance = n => $"残高：{n}ポイント", IsYours = item => $"{item}を受け取りました。",
        Collect = n => $"{n}ポイントを受け取る", NotYetCollected = n => $"未受け取り：{n}ポイント", Today = day => $"今日（{day}）",
        CollectedPoints = n => $"{n}ポイントを受け取りました。", CollectedDouble = n => $"ご視聴ありがとうございます。2倍の{n}ポイントを受け取りました。",
        BoughtFor = (item, cost) => $"{item}（{cost}ポイント）と交換しました。", Paid = (cost, balance) => $"{cost}ポイント使いました。残高：{balance}ポイント。",
        Progress = (shown, target) => $"{shown} / {target}",
        NothingToCollect = "受け取るポイントはありませんでした。", Done = "達成", PointsHeading = "ポイント",
        WatchDouble = "動画を見て2倍で受け取る（1日1回）",
        VideoShort = "動画が最後まで再生されなかったため、2倍になりませんでした。ポイントはそのまま残っています。",
        AlreadyDoubled = "2倍は1日1回です。今日の分は使われています。",
    };

    /// <summary>The words for a request: its first listed language of the two, by weight; Japanese when it lists neither.</summary>
    public static RewardWords For(HttpContext context) => For(context.Request.Headers.AcceptLanguage.ToString());

    /// <summary>
    /// A null or empty header yields no entries and so gives Ja. For example, "en-US,ja;q=0.9"
    /// scores en 1 and ja 0.899999 and gives En, while "fr" scores neither and gives Ja.
    /// </summary>
    public static RewardWords For(string? acceptLanguage)
    {
        // The best score so far for each language; -1 means not accepted yet and lies below the
        // score of any real entry.
        double en = -1, ja = -1;
        int order = 0;
        foreach (var part in (acceptLanguage ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Of two at one weight, the one listed first.
            double first = order++ * 1e-6;
            // "ja;q=0.8" splits into "ja" and "q=0.8". Split returns at least one piece, so
            // pieces[0] exists even for an odd entry such as ";q=1", whose empty tag matches
            // neither language.
            var pieces = part.Split(';', StringSplitOptions.TrimEntries);
            string tag = pieces[0].ToLowerInvariant();
            // An entry with no weight, or with one that does not parse, counts as 1, the header's
            // default.
            double q = 1;
            foreach (var p in pieces.Skip(1))
                if (p.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                    && double.TryParse(p[2..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) q = v;
            // A weight of 0 means the caller refuses that language, so the entry must not raise
            // its score. The test comes before the place is subtracted, so it judges the weight as
            // sent.
            if (q <= 0) continue;
            // "en,ja" becomes 1 and 0.999999, so En wins, and "ja,en" the reverse. Weights have at
            // most three decimals, so a millionth per place does not overturn a real difference in
            // a header of ordinary length.
            q -= first;
            // Regional tags such as en-GB count as their language, and the hyphen keeps a longer
            // tag such as "eng" from matching. Of several variants the highest score stays.
            if ((tag == "en" || tag.StartsWith("en-", StringComparison.Ordinal)) && q > en) en = q;
            if ((tag == "ja" || tag.StartsWith("ja-", StringComparison.Ordinal)) && q > ja) ja = q;
        }
        // The comparison is strict, so when both scores are still -1 the result is Ja.
        return en > ja ? En : Ja;
    }
}
