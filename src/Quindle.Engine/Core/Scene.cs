namespace Quindle.Engine;

/// <summary>
/// Holds the root objects and runs the frame loop. One frame: deliver input, start the newly
/// enabled, update, resume due sequences, step tweens, run due delayed calls; the host then
/// draws and calls <see cref="EndFrame"/>, which resumes end-of-frame waits.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<BoxCollider2D> colliders = new();
    private readonly List<Canvas> canvases = new();
    private long objectOrder;

    // Work posted from any thread; swapped out whole at a frame's start so the frame allocates nothing.
    private readonly object postGate = new();
    private readonly ManualResetEventSlim postedSignal = new(false);
    private Queue<Action> posted = new(), postedRunning = new();
    private volatile int postedCount;
    private int outsideWork;
    private TimeSpan outsideWaited;

    private readonly Queue<(char Char, string? Key)> textQueue = new();

    public Scene(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner(this);
        Pointer = new PointerRouter(this);
    }

    public EngineServices Services { get; }
    public PlatformInfo Platform => Services.Platform;
    public IPreferences Preferences => Services.Preferences;
    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public PointerRouter Pointer { get; }
    internal Lifecycle Lifecycle { get; }

    public IReadOnlyList<SceneObject> Roots => roots;
    internal IReadOnlyList<BoxCollider2D> Colliders => colliders;
    public IReadOnlyList<Canvas> Canvases => canvases;
    public Camera? MainCamera { get; set; }

    /// <summary>
    /// Logical time in seconds: the due time of the work being run, or the frame's time in input
    /// handling and updates.
    /// </summary>
    public double Now { get; internal set; }
    public double FrameTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool Loaded => Lifecycle.Loaded;
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the screen size changes (a window resize).</summary>
    public event Action? ScreenResized;

    /// <summary>Keys that went down since the last frame, by name ("Escape", "Space", ...).</summary>
    private readonly HashSet<string> keysDown = new();
    private readonly HashSet<string> keysThisFrame = new();

    internal long NextObjectOrder() => objectOrder++;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent);
        if (parent == null) roots.Add(obj);
        else parent.AttachChild(obj);
        return obj;
    }

    internal void Register(Component c)
    {
        if (c is BoxCollider2D box) colliders.Add(box);
        if (c is Canvas canvas) canvases.Add(canvas);
        if (c is Camera cam && MainCamera == null) MainCamera = cam;
    }

    internal void DetachRoot(SceneObject obj) => roots.Remove(obj);

    internal void Unregister(Component c)
    {
        if (c is BoxCollider2D box) colliders.Remove(box);
        if (c is Canvas canvas) canvases.Remove(canvas);
        if (ReferenceEquals(MainCamera, c)) MainCamera = null;
        if (ReferenceEquals(Focus, c)) Focus = null;
        Lifecycle.Forget(c);
    }

    /// <summary>Finds an object by name anywhere in the scene, or by a path from a root.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        foreach (var root in roots)
        {
            if (root.Name == nameOrPath) return root;
            if (nameOrPath.StartsWith(root.Name + "/", StringComparison.Ordinal))
                return root.Find(nameOrPath[(root.Name.Length + 1)..]);
        }
        foreach (var root in roots)
            if (root.Find(nameOrPath) is { } found) return found;
        return null;
    }

    /// <summary>Creates and enables the components of every active object, in creation order.</summary>
    public void Load(double time = 0)
    {
        Now = FrameTime = time;
        Log.TimeSource = () => Now;
        Lifecycle.Load(roots);
    }

    public void Tick(double frameTime)
    {
        if (frameTime < FrameTime) frameTime = FrameTime;
        FrameTime = Now = frameTime;
        FrameCount++;
        if (postedCount > 0) RunPosted();
        keysThisFrame.Clear();
        if (keysDown.Count > 0)
        {
            keysThisFrame.UnionWith(keysDown);
            keysDown.Clear();
        }
        Pointer.Deliver();
        if (textQueue.Count > 0) DeliverText();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Scheduler.ResumeDue(frameTime);
        Tweens.Step(frameTime);
        Scheduler.RunDueCalls(frameTime);
    }

    public void EndFrame() => Scheduler.ResumeEndOfFrame(FrameTime);

    /// <summary>The next logical time at which anything is due: now when a sequence waits for a frame.</summary>
    public double? NextDueTime()
    {
        if (Scheduler.HasFrameWork || postedCount > 0) return FrameTime;
        var a = Scheduler.NextDueTime();
        var b = Tweens.NextEndTime();
        if (a == null) return b;
        if (b == null) return a;
        return Math.Min(a.Value, b.Value);
    }

    public void KeyDown(string key)
    {
        keysDown.Add(key);
        if (key is "Backspace" or "Enter" or "Tab") textQueue.Enqueue(('\0', key));
    }

    /// <summary>Where typed text goes; null when nothing takes it.</summary>
    public ITextInputTarget? Focus { get; set; }

    /// <summary>A typed character, delivered to <see cref="Focus"/> at the next frame's start.</summary>
    public void TextInput(char c) => textQueue.Enqueue((c, null));

    private void DeliverText()
    {
        while (textQueue.TryDequeue(out var e))
        {
            var target = Focus;
            if (target == null || target is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                if (e.Key != null) target.OnTextKey(e.Key);
                else target.OnTextInput(e.Char);
            }
            catch (Exception ex) { Log.Line($"Exception in {target} text input: {ex}"); }
        }
    }

    /// <summary>
    /// Queues work for the main thread, from any thread: it runs at the start of the next frame,
    /// before input, in the order posted.
    /// </summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (postGate)
        {
            posted.Enqueue(work);
            postedCount = posted.Count;
            postedSignal.Set();
        }
    }

    /// <summary>Outside operations (requests on other threads) started and not yet posted back.</summary>
    public int OutsideWorkPending => Volatile.Read(ref outsideWork);

    /// <summary>
    /// Nothing in flight and nothing posted waiting for a frame: every outcome is in. The count is
    /// read first, and a completion is posted before it drops, so none slips between the two reads.
    /// </summary>
    public bool Settled => OutsideWorkPending == 0 && postedCount == 0;

    /// <summary>A service calls this when it starts an operation whose completion it will post.</summary>
    public void BeginOutsideWork() => Interlocked.Increment(ref outsideWork);

    /// <summary>Posts an outside operation's completion and counts the operation as finished.</summary>
    public void CompleteOutsideWork(Action completion)
    {
        // Posted before the count drops, so a clock that sees nothing pending finds the work queued.
        Post(completion);
        Interlocked.Decrement(ref outsideWork);
    }

    /// <summary>
    /// For exact clocks: blocks, in waits of at most 100 ms, until posted work is queued or no
    /// outside work is in flight. All waits between two completions share the limit, so a
    /// request that never ends holds the clock once, not on every frame. True when work is queued.
    /// </summary>
    public bool WaitForOutsideWork(TimeSpan limit)
    {
        var slice = TimeSpan.FromMilliseconds(100);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (postedCount == 0 && OutsideWorkPending > 0 && outsideWaited + watch.Elapsed < limit)
        {
            var left = limit - outsideWaited - watch.Elapsed;
            postedSignal.Wait(left < slice ? left : slice);
        }
        outsideWaited += watch.Elapsed;
        return postedCount > 0;
    }

    /// <summary>
    /// For a window's wait between frames: blocks until work is posted or the time is up. True
    /// when work is queued, for the next frame to start at once.
    /// </summary>
    public bool WaitForPosted(TimeSpan limit) => postedCount > 0 || postedSignal.Wait(limit) && postedCount > 0;

    private void RunPosted()
    {
        lock (postGate)
        {
            (posted, postedRunning) = (postedRunning, posted);
            postedCount = 0;
            postedSignal.Reset();
            outsideWaited = TimeSpan.Zero;
        }
        // Work posted while these run waits for the next frame.
        while (postedRunning.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Line($"Exception in posted work: {e}"); }
        }
    }

    /// <summary>Whether the key went down before this frame.</summary>
    public bool GetKeyDown(string key) => keysThisFrame.Contains(key);

    public void SetScreenSize(int width, int height)
    {
        if (Platform.ScreenWidth == width && Platform.ScreenHeight == height) return;
        Platform.ScreenWidth = width;
        Platform.ScreenHeight = height;
        ScreenResized?.Invoke();
    }

    public void Pause(bool paused) => Lifecycle.Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>Asks the host to end the run; the host then calls <see cref="Quit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Tells every component that the app quits.</summary>
    public void Quit() => Lifecycle.Broadcast(c => c.OnApplicationQuit());
}
