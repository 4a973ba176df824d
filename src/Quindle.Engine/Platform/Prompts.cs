namespace Quindle.Engine;

public enum TrackingStatus { NotSupported = -1, NotDetermined = 0, Restricted = 1, Denied = 2, Authorized = 3 }

/// <summary>The platform's tracking authorisation; the desktop, like Android, has none.</summary>
public interface ITrackingAuthorization
{
    bool IsAvailable { get; }
    TrackingStatus Status { get; }
    void Request(Action<TrackingStatus> answered);
}

public sealed class NoTrackingAuthorization : ITrackingAuthorization
{
    public bool IsAvailable => false;
    public TrackingStatus Status => TrackingStatus.NotSupported;
    public void Request(Action<TrackingStatus> answered) { }
}

/// <summary>A step of the store's review flow: done with information, or failed with an error code's name.</summary>
public sealed class ReviewOperation : IWaitable
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public object? Info { get; private set; }

    public void Complete(object? info = null)
    {
        Info = info;
        IsDone = true;
    }

    public void Fail(string error)
    {
        Error = error;
        IsDone = true;
    }
}

/// <summary>The store's in-app review: request a flow, then launch it.</summary>
public interface IInAppReview
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object? info);
}
