/*
 * Binds the reward service's addresses to static handlers, which do the work and return the reply.
 * The lambdas capture the one settings object passed to Map, while the store comes from the
 * services on each request. Sign-in, sign-up and exchange posts redirect to a GET page here that
 * shows their result.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Quindle.Server.Storage;

namespace Quindle.Server.Web;

/// <summary>
/// The reward-point service's addresses: the game's data address (mission state, points not yet
/// collected, actions) and the portal's pages, which talk back to the game through message links.
/// </summary>
internal static class RewardEndpoints
{
    /// <summary>Maps every address of the service under <see cref="RewardSettings.BasePath"/>.</summary>
    public static void Map(IEndpointRouteBuilder routes, RewardSettings settings)
    {
        // Names are appended with no separator, so the base path must end in a slash: "/x/" gives
        // "/x/signin.php".
        string b = settings.BasePath;
        routes.MapPost(b + RewardDataApi.DataPage, (HttpContext c, IRewardStore s) => RewardDataApi.Data(c, s, settings));
        routes.MapGet(b + "signin_connect.php", (HttpContext c, IRewardStore s) => RewardAccountPages.SigninConnect(c, s, settings));
        routes.MapPost(b + "signin.php", (HttpContext c, IRewardStore s) => RewardAccountPages.SignIn(c, s, settings));
        // SignIn counts failures through the store; SignUp has only this per-client policy, which
        // RateLimits.Add must have registered under the same name.
        routes.MapPost(b + "signup.php", (HttpContext c, IRewardStore s) => RewardAccountPages.SignUp(c, s, settings))
            .RequireRateLimiting(RateLimits.SignUp);
        routes.MapPost(b + "signout.php", (HttpContext c, IRewardStore s) => RewardAccountPages.SignOut(c, s, settings));
        routes.MapGet(b + "mission.php", (HttpContext c, IRewardStore s) => RewardMissionPages.Missions(c, s, settings));
        routes.MapPost(b + "collect.php", (HttpContext c, IRewardStore s) => RewardMissionPages.Collect(c, s, settings));
        routes.MapGet(b + "exchange.php", (HttpContext c, IRewardStore s) => RewardExchangePages.Items(c, s, settings));
        // Shares its path with the items page, to which a refusal returns with the reason in
        // "Refused".
        routes.MapPost(b + "exchange.php", (HttpContext c, IRewardStore s) => RewardExchangePages.Exchange(c, s, settings));
        routes.MapGet(b + "apps.php", (HttpContext c, IRewardStore s) => RewardAppsPage.Apps(c, s, settings));
        routes.MapGet(b + "account.php", (HttpContext c, IRewardStore s) => RewardAccountPages.Account(c, s, settings));
        routes.MapGet(b + "mission_get.php", (HttpContext c, IRewardStore s) => RewardMissionPages.VideoResult(c, s, settings));
        routes.MapGet(b + "exchange_result.php", (HttpContext c, IRewardStore s) => RewardExchangePages.Exchanged(c, s, settings));
        // Unlike exchange_result.php, this GET changes state: it marks the exchange taken, which
        // ends its grant link.
        routes.MapGet(b + "user_app_complete.php", (HttpContext c, IRewardStore s) => RewardExchangePages.ExchangeResult(c, s, settings));
    }
}
