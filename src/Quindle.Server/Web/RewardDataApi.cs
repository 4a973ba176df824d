using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// The reward service's data address for the game: a user's points not yet collected, a
/// mission's state of the day, and the actions that count towards it, as plain-text replies.
/// </summary>
internal static partial class RewardDataApi
{
    /// <summary>The data address, under the service's base path.</summary>
    public const string DataPage = "mysql/post_unitydata_v2.php";
    private const long MaxCount = 1_000_000_000;

    [GeneratedRegex("^[A-Za-z0-9]{20}$")]
    private static partial Regex UserIdText();

    private static IResult Bad(string message) => Replies.Error(StatusCodes.Status400BadRequest, message);
    private static IResult Unknown(string message) => Replies.Error(StatusCodes.Status404NotFound, message);
    private static IResult Text(string body) => Results.Text(body, Replies.PlainText);

    /// <summary>One form post of the game: "mode" Yet, Complete or Action, for a user, an app and (but for Yet) a mission.</summary>
    public static async Task<IResult> Data(HttpContext context, IRewardStore store, RewardSettings settings)
    {
        var ct = context.RequestAborted;
        if (await Forms.ReadAsync(context) is not { } form) return Bad("expected a URL-encoded form");
        string? mode = Forms.Field(form, "mode");
        if (mode is not ("Complete" or "Yet" or "Action")) return Bad("mode must be Complete, Yet or Action");
        if (Forms.Field(form, "AppSecret") is not { } secret || !RewardRules.AppSecretText().IsMatch(secret)
            || await store.GetRewardMissionsAsync(secret, ct) is not { } missions)
            return Unknown("unknown app");
        if (Forms.Field(form, "UserId") is not { } userId) return Bad("UserId is missing: sign in first");
        RewardUser? user = UserIdText().IsMatch(userId) ? await store.GetRewardUserAsync(userId, ct) : null;
        if (user == null) return Unknown("unknown user");
        if (mode == "Yet") return Text(user.Yet.ToString(CultureInfo.InvariantCulture));

        string? missionSecret = Forms.Field(form, "MissionSecret");
        if (missionSecret == null || missions.All(m => m.Secret != missionSecret)) return Unknown("unknown mission");
        string day = settings.Day;
        if (mode == "Complete")
        {
            // The mission may have gone since the check above: then it is unknown, not a fault.
            if ((await store.GetMissionStatesAsync(user.Id, secret, day, ct)).FirstOrDefault(s => s.Mission.Secret == missionSecret) is not { } state)
                return Unknown("unknown mission");
            return Text(state.Complete ? "true" : state.Count.ToString(CultureInfo.InvariantCulture));
        }

        if (Forms.Field(form, "Count") is not { } countText
            || !long.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out long count) || count > MaxCount)
            return Bad($"Count must be a whole number from 0 to {MaxCount}");
        var result = await store.RecordActionAsync(user.Id, secret, missionSecret, count, day, RewardSettings.Text(settings.Now), ct);
        return result.Outcome switch
        {
            ActionOutcome.Completed or ActionOutcome.AlreadyComplete => Text("complete"),
            ActionOutcome.Counted => Text(result.Count.ToString(CultureInfo.InvariantCulture)),
            ActionOutcome.UnknownUser => Unknown("unknown user"),
            _ => Unknown("unknown mission"),
        };
    }
}
