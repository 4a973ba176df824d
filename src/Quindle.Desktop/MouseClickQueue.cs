using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quindle.Engine;
using Raylib_cs;

namespace Quindle.Desktop;

/// <summary>
/// Every left-button press and release, in the order the window received them. raylib keeps only
/// the button's latest state and the frontend reads it once a frame, so a press and a release
/// within one frame (a touchpad tap, a quick click) would leave no trace. GLFW hands each button
/// event to a callback, so ours goes in front of raylib's (which it still calls, so raylib's own
/// state stays right) and queues the event at the pointer position of that moment in the event
/// stream. GLFW is linked into libraylib.so without exports; its functions are found in the
/// library's full symbol table, checked against the exported functions so the table is known to
/// describe the loaded file. Where that fails, <see cref="Install"/> logs why and the frontend
/// reads the state once a frame as before.
/// </summary>
public sealed unsafe class MouseClickQueue : IDisposable
{
    public readonly record struct Click(bool Down, Vector2 Position);

    private const int LeftButton = 0, Release = 0, Press = 1;
    private static readonly string[] Exported = ["InitWindow", "CloseWindow", "GetMousePosition", "EndDrawing"];
    private static readonly string[] Internal = ["glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback"];

    // The one hooked window; the callback is static, so there is no delegate to keep alive.
    private static MouseClickQueue? hooked;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    private static nint window;

    private readonly Queue<Click> clicks = new();

    public int Count => clicks.Count;

    public void Add(bool down, Vector2 position) => clicks.Enqueue(new Click(down, position));

    /// <summary>
    /// Hands the queued clicks to the scene in order, each at its own position (relative to the
    /// viewport's origin), with a move first wherever the pointer was elsewhere.
    /// </summary>
    public void DrainInto(PointerRouter pointer, Vector2 origin, ref Vector2 lastPointer)
    {
        while (clicks.TryDequeue(out var click))
        {
            var at = click.Position - origin;
            if (at != lastPointer)
            {
                lastPointer = at;
                pointer.Move(at);
            }
            if (click.Down) pointer.Down(at);
            else pointer.Up(at);
        }
    }

    /// <summary>
    /// The addresses of GLFW's button-callback setter, its current-context query and raylib's own
    /// button callback in the loaded libraylib, or null with the reason.
    /// </summary>
    public static Dictionary<string, nint>? Locate(out string reason) => Locate(Internal, out reason);

    /// <summary>The addresses of these internal functions of the loaded libraylib, or null with the reason.</summary>
    public static Dictionary<string, nint>? Locate(IReadOnlyCollection<string> internals, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "GLFW's callbacks are only reachable in the Linux library";
            return null;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library))
        {
            reason = "libraylib is not loaded";
            return null;
        }
        // The handle is never freed: the addresses found are called for as long as the process runs.
        var exports = new Dictionary<string, nint>();
        foreach (var name in Exported)
        {
            if (!NativeLibrary.TryGetExport(library, name, out var address))
            {
                reason = $"libraylib does not export {name}";
                return null;
            }
            exports[name] = address;
        }
        var path = MappedFile(exports["InitWindow"]);
        if (path == null)
        {
            reason = "the file libraylib was loaded from is not known";
            return null;
        }
        Dictionary<string, ulong> symbols;
        try { symbols = ElfSymbols.Functions(path, [.. Exported, .. internals]); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            reason = $"{path}: {e.Message}";
            return null;
        }
        var missing = Exported.Concat(internals).Where(n => !symbols.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            reason = $"{path} has no symbol {string.Join(", ", missing)}";
            return null;
        }
        // The table must place every exported function where the loader put it.
        nint loadedAt = exports["InitWindow"] - (nint)symbols["InitWindow"];
        foreach (var name in Exported)
            if (loadedAt + (nint)symbols[name] != exports[name])
            {
                reason = $"{path}'s symbol table does not match the loaded library ({name})";
                return null;
            }
        reason = "";
        return internals.ToDictionary(n => n, n => loadedAt + (nint)symbols[n]);
    }

    private static Task<(Dictionary<string, nint>? At, string Reason)>? locatedAhead;

    /// <summary>Looks the addresses up on a worker, so the window's opening does not wait for reading libraylib's symbols.</summary>
    public static void LocateAhead() => locatedAhead ??= Task.Run(() => (Locate(out var reason), reason));

    private static Dictionary<string, nint>? Located(out string reason)
    {
        if (locatedAhead is not { } ahead) return Locate(out reason);
        locatedAhead = null;
        (var at, reason) = ahead.GetAwaiter().GetResult();
        return at;
    }

    /// <summary>The file mapped at an address of this process (Linux: /proc/self/maps).</summary>
    private static string? MappedFile(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong start = Convert.ToUInt64(range[0], 16), end = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= start && (ulong)address < end) return parts[5].Trim();
        }
        return null;
    }

    /// <summary>
    /// Puts the queue's callback in front of raylib's on the current window (after InitWindow);
    /// null, with one logged line, when GLFW cannot be reached.
    /// </summary>
    public static MouseClickQueue? Install()
    {
        string reason;
        try
        {
            if (hooked != null) reason = "a window is already hooked";
            else if (Located(out reason) is { } at)
            {
                var current = (delegate* unmanaged[Cdecl]<nint>)at["glfwGetCurrentContext"];
                var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetMouseButtonCallback"];
                var win = current();
                if (win == 0) reason = "GLFW has no current window";
                else
                {
                    var queue = new MouseClickQueue();
                    hooked = queue;
                    window = win;
                    setCallback = set;
                    raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)at["MouseButtonCallback"];
                    var previous = set(win, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
                    if (previous == at["MouseButtonCallback"]) return queue;
                    // Not raylib's callback: give the window back what it had.
                    set(win, previous);
                    hooked = null;
                    reason = "the window's button callback is not raylib's";
                }
            }
        }
        catch (Exception e)
        {
            // Whatever goes wrong here, state polling still works.
            reason = e.Message;
        }
        Log.Line($"mouse: clicks are read once a frame ({reason}); a press and release within one frame is lost");
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint win, int button, int action, int mods)
    {
        raylibCallback(win, button, action, mods);
        if (button != LeftButton || action is not (Press or Release) || hooked == null) return;
        try
        {
            // raylib's position is the one GLFW last reported in this same stream of events, so
            // it is where the pointer was at this press or release.
            hooked.Add(action == Press, Raylib.GetMousePosition());
        }
        catch (Exception e)
        {
            // Nothing may leave a native callback.
            Log.Line($"mouse: a click was not queued: {e.Message}");
        }
    }

    /// <summary>Gives the window back raylib's callback (before it closes).</summary>
    public void Dispose()
    {
        if (hooked != this) return;
        setCallback(window, (nint)raylibCallback);
        hooked = null;
    }
}
