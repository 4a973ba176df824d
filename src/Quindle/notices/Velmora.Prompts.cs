using System.Collections;
using Quindle.Engine;
using Quindle.Shell;

namespace Quindle.Notices;

/// <summary>The tracking-consent check and the review prompt, driven by stored counters.</summary>
public partial class Velmora
{
    /// <summary>Counts a consent check and shows the consent alert at its threshold.</summary>
    public void CheckATT()
    {
        var tracking = Scene.Services.Tracking;
        if (!tracking.IsAvailable || tracking.Status != TrackingStatus.Denied) return;
        var prefs = Scene.Preferences;
        bool extend = bool.TryParse(prefs.GetString("recAttExtend"), out var e) && e;
        int count = prefs.GetInt("recAttCnt");
        if ((!extend && count >= AttDefCheckCount) || (extend && count >= AttMaxCheckCount))
        {
            prefs.SetString("recAttExtend", "False");
            canvas.Enabled = true;
            // The alerts' cover, as at start-up; closing the alert turns it off.
            if (boxCollider != null) boxCollider.Enabled = true;
            AlertObj.SetActive(true);
            AlertAtt.SetActive(true);
            prefs.SetInt("recAttCnt", 1);
        }
        else prefs.SetInt("recAttCnt", count + 1);
    }

    private void RequestATT()
    {
        var tracking = Scene.Services.Tracking;
        if (tracking.IsAvailable) tracking.Request(status => Log.Line($"status: {status}"));
    }

    /// <summary>Counts a game end; at the threshold the store's review flow starts.</summary>
    public void RequestReview()
    {
        int c = Scene.Preferences.GetInt("recReviewPlayCnt");
        if (c != 1)
        {
            Scene.Preferences.SetInt("recReviewPlayCnt", c - 1);
            return;
        }
        // The review flow runs where the store offers it: Android, and the desktop as Android.
        if (Scene.Platform.Platform != RuntimePlatform.IPhonePlayer)
            StartSequence(RequestReviewAndroid(0), nameof(RequestReviewAndroid));
    }

    private IEnumerator RequestReviewAndroid(int cnt)
    {
        var review = Scene.Services.Review;
        if (review == null) yield break;
        var request = review.RequestReviewFlow();
        yield return request;
        if (request.Error != null)
        {
            Log.Line(request.Error);
            yield break;
        }
        // The game's end may have put an interstitial up: the prompt opens once it is closed, not under it.
        while (MaxMng.mng is { InterstitialOnScreen: true }) yield return null;
        var launch = review.LaunchReviewFlow(request.Info);
        yield return launch;
        if (launch.Error != null)
        {
            Log.Line(launch.Error);
            yield break;
        }
        int n = Scene.Preferences.GetInt("setReviewCnt") + 1;
        Scene.Preferences.SetInt("setReviewCnt", n);
        Scene.Preferences.SetInt("recReviewPlayCnt", n * n * RequirePlayCount);
    }
}
