namespace Engine;

/// <summary>
/// The one order of the engine's and the packages' steps in the frame. Every step that a package runs each frame
/// takes its place (<see cref="Slot"/>: a phase and a rank, ascending within the phase) from this table, so the
/// order of two packages' steps never depends on which of them a run happened to touch first. No two slots share
/// a place. Steps of the game and of tests without a slot (<see cref="FrameHooks.Add(FramePhase, Action, int)"/>)
/// run around them by their own rank (0 by default).
/// </summary>
public static class FrameOrder
{
    /// <summary>A step's place in the frame.</summary>
    public readonly record struct Slot(FramePhase Phase, int Rank);

    // FramePhase.FrameStart: right after time advanced
    /// <summary>The frame-cost log's start mark: first of all.</summary>
    public static readonly Slot FrameCostStart = new(FramePhase.FrameStart, int.MinValue);
    /// <summary>Navigation meshes built off the main thread are swapped in.</summary>
    public static readonly Slot NavMeshBuilds = new(FramePhase.FrameStart, -100);
    /// <summary>The simulated platform services' answers that fell due on the loop's clock are delivered.</summary>
    public static readonly Slot ServiceAnswers = new(FramePhase.FrameStart, -50);
    /// <summary>The platform-services dispatcher's object, asked for by another thread, is made.</summary>
    public static readonly Slot ServiceDispatch = new(FramePhase.FrameStart, 100);

    // FramePhase.FixedUpdate: after each fixed step's FixedUpdate and physics step
    /// <summary>Tweens that update on the fixed step.</summary>
    public static readonly Slot FixedTweens = new(FramePhase.FixedUpdate, 100);

    // FramePhase.Update: after the behaviours' Update
    /// <summary>Animators evaluate their state machines.</summary>
    public static readonly Slot Animators = new(FramePhase.Update, -110);
    /// <summary>The UI layer: its ticker, UI tweens and the pointer's events.</summary>
    public static readonly Slot Widgets = new(FramePhase.Update, -100);
    /// <summary>Tweens that update in the normal update.</summary>
    public static readonly Slot Tweens = new(FramePhase.Update, 10);
    /// <summary>The sequencer's playing directors.</summary>
    public static readonly Slot Directors = new(FramePhase.Update, 20);
    /// <summary>Particle systems emit and move their particles.</summary>
    public static readonly Slot Particles = new(FramePhase.Update, 30);
    /// <summary>The simulated ad service's countdowns and answers.</summary>
    public static readonly Slot Ads = new(FramePhase.Update, 40);
    /// <summary>The simulated notification service's schedule.</summary>
    public static readonly Slot Notifications = new(FramePhase.Update, 50);
    /// <summary>The overlay's navigation-path view follows its switch.</summary>
    public static readonly Slot NavPathView = new(FramePhase.Update, 60);

    // FramePhase.LateUpdate: after the behaviours' LateUpdate, before the cameras
    /// <summary>Tweens that update in the late update.</summary>
    public static readonly Slot LateTweens = new(FramePhase.LateUpdate, 10);
    /// <summary>Virtual-camera brains place their cameras (after everything that moves what they follow).</summary>
    public static readonly Slot CameraBrains = new(FramePhase.LateUpdate, 20);
    /// <summary>Gizmo lines are collected for the frame.</summary>
    public static readonly Slot Gizmos = new(FramePhase.LateUpdate, int.MaxValue - 1);
    /// <summary>The frame-cost log records the game's work: last before the cameras.</summary>
    public static readonly Slot FrameCostRecord = new(FramePhase.LateUpdate, int.MaxValue);

    // FramePhase.AfterCameras: screen layers, over the scene
    /// <summary>The UI layer draws its packages.</summary>
    public static readonly Slot WidgetsDraw = new(FramePhase.AfterCameras, 10);
    /// <summary>The overlay draws the navigation paths' corners.</summary>
    public static readonly Slot NavPathDraw = new(FramePhase.AfterCameras, 50);
    /// <summary>A simulated full-screen ad and the banner, over the UI.</summary>
    public static readonly Slot AdsDraw = new(FramePhase.AfterCameras, 100);
    /// <summary>A delivered notification's toast, over everything.</summary>
    public static readonly Slot NotificationsDraw = new(FramePhase.AfterCameras, 110);

    /// <summary>Every slot of the table by its name (for the docs and the check that no two share a place).</summary>
    public static IEnumerable<(string Name, Slot Slot)> All()
    {
        foreach (var f in typeof(FrameOrder).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.GetValue(null) is Slot s) yield return (f.Name, s);
    }
}
