using Quindle.Engine;

namespace Quindle.StandIns;

/// <summary>
/// The store's review flow on the desktop: a dialog that asks for a rating. Requesting a flow
/// answers at the next frame; the launched flow is done when the player rates or dismisses it.
/// </summary>
public class ReviewDialog : Component, IInAppReview
{
    public SceneObject Panel;
    /// <summary>Takes the taps meant for the title and the game while the panel shows.</summary>
    public BoxCollider2D Cover;
    private ReviewOperation launched;

    /// <summary>The stars given last (0 when dismissed); the dump and tests read it.</summary>
    public int LastRating { get; private set; }

    public ReviewOperation RequestReviewFlow()
    {
        var op = new ReviewOperation();
        Scene.Scheduler.Schedule(GameObject, nameof(Answer), op, 0, this);
        return op;
    }

    private void Answer(ReviewOperation op) => op.Complete("review-info");

    public ReviewOperation LaunchReviewFlow(object info)
    {
        launched?.Complete();
        launched = new ReviewOperation();
        Panel.SetActive(true);
        if (Cover != null) Cover.Enabled = true;
        return launched;
    }

    /// <summary>A star or "Not now" was tapped.</summary>
    public void Rate(int stars)
    {
        if (launched == null) return;
        LastRating = stars;
        Log.Line(stars > 0 ? $"Review: rated {stars} of 5" : "Review: not now");
        Panel.SetActive(false);
        if (Cover != null) Cover.Enabled = false;
        var op = launched;
        launched = null;
        op.Complete();
    }
}
