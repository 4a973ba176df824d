using Quindle.Engine;

namespace Quindle.Shell;

/// <summary>
/// The press-release protocol every button of the app follows on the shared lock: a press arms
/// the button and lights its cover, the cover follows the pointer out and back in while pressed,
/// and the action runs on release only when the release lands on this same button and nothing
/// else is in progress. The action clears <see cref="CmnMng.processFlag"/> when it is done.
/// </summary>
public abstract class LockedButton : Component
{
    /// <summary>Extra conditions of a button for accepting a press.</summary>
    protected virtual bool AcceptsPress() => true;

    /// <summary>Shows or hides the button's pressed cover (some buttons have none).</summary>
    protected virtual void ShowCover(bool on) { }

    /// <summary>Runs with <see cref="CmnMng.processFlag"/> set; clears it when the action ends.</summary>
    protected abstract void Act();

    protected override void OnPointerDown()
    {
        if (CmnMng.clickFlag || CmnMng.processFlag || !AcceptsPress()) return;
        CmnMng.clickFlag = true;
        ShowCover(true);
    }

    protected override void OnPointerExit()
    {
        if (CmnMng.clickFlag && !CmnMng.processFlag) ShowCover(false);
    }

    protected override void OnPointerEnter()
    {
        if (CmnMng.clickFlag && !CmnMng.processFlag) ShowCover(true);
    }

    protected override void OnPointerUp()
    {
        var cam = Scene.MainCamera;
        CmnMng.tapPoint = cam != null ? cam.ScreenToWorld(Scene.Pointer.ScreenPosition) : default;
        CmnMng.collider2d = Physics2D.OverlapPoint(Scene, new System.Numerics.Vector2(CmnMng.tapPoint.X, CmnMng.tapPoint.Y));
        CmnMng.clickFlag = false;
        if (CmnMng.processFlag || CmnMng.collider2d == null || CmnMng.collider2d.Name != Name) return;
        CmnMng.processFlag = true;
        Act();
    }
}
