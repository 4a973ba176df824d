using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quindle.Engine;

namespace Quindle.Desktop;

/// <summary>
/// Tells when the window's contents were damaged (uncovered, moved into view, restored), so a
/// frame that is otherwise unchanged is drawn again. raylib passes no such event on; GLFW calls
/// its window-refresh callback for it, which raylib leaves unset, so ours is set on the window
/// (found as <see cref="MouseClickQueue"/> finds GLFW's functions). Where that fails,
/// <see cref="Install"/> logs why and returns null: the frontend then watches the window's
/// position itself, a round trip to the X server every frame.
/// </summary>
internal static unsafe class WindowExposure
{
    private static readonly string[] Internal = ["glfwSetWindowRefreshCallback", "glfwGetCurrentContext"];
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    private static nint window;
    private static bool exposed, installed;

    /// <summary>Whether the window was damaged since the last call.</summary>
    public static bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>Sets the callback on the current window (after InitWindow); false, with one logged line, when it cannot.</summary>
    public static bool Install()
    {
        string reason;
        try
        {
            if (installed) return true;
            if (MouseClickQueue.Locate(Internal, out reason) is { } at)
            {
                var win = ((delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"])();
                if (win == 0) reason = "GLFW has no current window";
                else
                {
                    var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetWindowRefreshCallback"];
                    var previous = set(win, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
                    if (previous == 0)
                    {
                        setCallback = set;
                        window = win;
                        installed = true;
                        return true;
                    }
                    set(win, previous); // someone else's: leave it
                    reason = "the window already has a refresh callback";
                }
            }
        }
        catch (Exception e)
        {
            reason = e.Message;
        }
        Log.Line($"window: damage is not reported ({reason}); its position is read every frame instead");
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(nint win) => exposed = true;

    /// <summary>Takes the callback off the window (before it closes).</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        setCallback(window, 0);
        installed = false;
    }
}
