namespace Quindle.Rules;

/// <summary>What the start-up module shows at the end of its chain; <see cref="None"/> lets the app go on.</summary>
public enum StartupAlert { None, Network, Update, Maintenance, News }

/// <summary>
/// What the chain's four replies said, once read: whether one failed or did not read, whether a
/// newer version is published, whether maintenance is on, whether there is news.
/// </summary>
public readonly record struct StartupReplies(bool Failed, bool UpdateDue, bool Maintenance, bool News);

/// <summary>The start-up module's judgements, from the read replies and the stored state.</summary>
public static class StartupVerdict
{
    /// <summary>
    /// The alert due, by priority network, update, maintenance, news. Permission to run offline
    /// lets a failed chain go on only when nothing else is due; with anything due the failure
    /// still shows first.
    /// </summary>
    public static StartupAlert Of(StartupReplies r, bool offlinePermission)
    {
        if (r.Failed && !offlinePermission) return StartupAlert.Network;
        if (!r.UpdateDue && !r.Maintenance && !r.News) return StartupAlert.None;
        if (r.Failed) return StartupAlert.Network;
        if (r.UpdateDue) return StartupAlert.Update;
        return r.Maintenance ? StartupAlert.Maintenance : StartupAlert.News;
    }

    /// <summary>Closing the news is the last step of the start-up unless another alert was due.</summary>
    public static bool ClosingGoesOn(StartupReplies r) => !r.Failed && !r.UpdateDue && !r.Maintenance;

    /// <summary>
    /// Whether the published version asks the app to update: never for the version under review;
    /// null when either version text does not read.
    /// </summary>
    public static bool? UpdateDue(string? own, string? underReview, string? published)
    {
        if (own == underReview) return false;
        var newest = VersionText.Parse(published);
        var mine = VersionText.Parse(own);
        return newest != null && mine != null ? VersionText.IsNewer(newest, mine) : null;
    }
}
