using Engine;

namespace Widgets;

/// <summary>
/// The root widget: fills the stage at the content scale, holds windows and pop-ups over the other children
/// and plays the UI's sounds (only while the global sound-effects switch is on).
/// </summary>
public sealed class WidgetRoot : Composite
{
    internal static WidgetRoot? instance;
    Shape? modalLayer;
    Widget? popup;
    static AudioSource? soundSource;

    public static WidgetRoot inst
    {
        get
        {
            if (instance == null)
            {
                instance = new WidgetRoot();
                Surface.inst.AddChild(instance.displayObject);
                instance.ApplyScreenSize();
            }
            return instance;
        }
    }

    WidgetRoot()
    {
        name = "Root";
        opaque = false;
    }

    /// <summary>
    /// Where the game's bar at the top of the screen ends (stage pixels from the top): the lowest bottom edge of
    /// the visible widgets whose top lies within <paramref name="band"/> pixels of the screen's top, looking into
    /// full-screen views for their parts; 0 without a UI. A host's own panel placed below it covers none of them.
    /// </summary>
    public static float TopBarBottom(float band)
    {
        if (instance == null) return 0;
        float bottom = 0;
        Scan(instance, band, 0, ref bottom);
        return bottom;
    }

    static void Scan(Composite parent, float band, int depth, ref float bottom)
    {
        for (int i = 0; i < parent.numChildren; i++)
        {
            var w = parent.GetChildAt(i);
            if (!w.visible || !w.onStage) continue;
            var a = w.LocalToGlobal(new Vector2(0, 0));
            var b = w.LocalToGlobal(new Vector2(w.width, w.height));
            float top = Math.Min(a.y, b.y), low = Math.Max(a.y, b.y);
            if (low - top >= Surface.inst.stageHeight * 0.5f)
            {
                if (w is Composite c && depth < 3) Scan(c, band, depth + 1, ref bottom);
            }
            else if (top < band && low > bottom) bottom = low;
        }
    }

    /// <summary>Stage pixels per design pixel.</summary>
    public static float contentScaleFactor { get; internal set; } = 1;

    /// <summary>Sets the content scale so that a screen of the design size is matched (see <see cref="ContentScaler"/>).</summary>
    public void SetContentScaleFactor(int designWidth, int designHeight, ContentScaler.ScreenMatchMode mode = ContentScaler.ScreenMatchMode.MatchWidthOrHeight)
    {
        ContentScaler.scaleMode = ContentScaler.ScaleMode.ScaleWithScreenSize;
        ContentScaler.designResolutionX = designWidth;
        ContentScaler.designResolutionY = designHeight;
        ContentScaler.screenMatchMode = mode;
        ApplyScreenSize();
    }

    public void SetContentScaleFactor(float constantScaleFactor)
    {
        ContentScaler.scaleMode = ContentScaler.ScaleMode.ConstantPixelSize;
        ContentScaler.constantScaleFactor = constantScaleFactor;
        ApplyScreenSize();
    }

    internal void ApplyScreenSize()
    {
        var stage = Surface.inst;
        if (stage.width <= 0) { stage.width = Screen.width; stage.height = Screen.height; }
        float f = ContentScaler.Compute(stage.width, stage.height);
        contentScaleFactor = f;
        SetScale(f, f);
        SetSize(MathF.Ceiling(stage.width / f), MathF.Ceiling(stage.height / f));
        SurfaceCamera.screenSizeVer++;
    }

    /// <summary>Lays out what changed since the last frame.</summary>
    internal new void Validate() => base.Validate();

    public void ShowWindow(Dialog win)
    {
        AddChild(win);
        AdjustModalLayer();
        win.OnShownInternal();
    }

    public void HideWindow(Dialog win) => win.Hide();

    internal void HideWindowImmediately(Dialog win)
    {
        if (win.parent == this) RemoveChild(win);
        AdjustModalLayer();
    }

    public void BringToFront(Dialog win)
    {
        if (win.parent != this) return;
        int top = numChildren - 1;
        if (popup != null && popup.parent == this) top--;
        SetChildIndex(win, Math.Max(0, top));
        AdjustModalLayer();
    }

    public bool hasModalWindow => modalLayer?.parent == this;

    void AdjustModalLayer()
    {
        Dialog? topModal = null;
        for (int i = numChildren - 1; i >= 0; i--)
            if (GetChildAt(i) is Dialog { modal: true, isShowing: true } d) { topModal = d; break; }
        if (topModal == null)
        {
            if (modalLayer?.parent == this) RemoveChild(modalLayer);
            return;
        }
        modalLayer ??= new Shape { name = "ModalLayer" };
        modalLayer.DrawRect(width, height, 0, Color.clear, UIConfig.modalLayerColor);
        modalLayer.AddRelation(this, AnchorKind.Size);
        int at = GetChildIndex(topModal);
        if (modalLayer.parent == this) { RemoveChild(modalLayer); at = GetChildIndex(topModal); }
        AddChildAt(modalLayer, at);
    }

    /// <summary>Shows a pop-up (a menu, a combo box list) under <paramref name="target"/>, or at the pointer; a touch elsewhere closes it.</summary>
    public void ShowPopup(Widget p, Widget? target = null)
    {
        HidePopup();
        popup = p;
        AddChild(p);
        Vector2 at;
        if (target != null)
        {
            var corner = target.LocalToRoot(new Vector2(0, target.height));
            at = corner;
        }
        else at = GlobalToLocal(Surface.inst.touchPosition);
        float px = MathF.Min(at.x, width - p.width), py = MathF.Min(at.y, height - p.height);
        p.SetXY(MathF.Max(0, px), MathF.Max(0, py));
    }

    public void HidePopup(Widget? p = null)
    {
        if (popup == null || (p != null && p != popup)) return;
        var old = popup;
        popup = null;
        if (old.parent == this) RemoveChild(old);
        old.DispatchEvent(WidgetEvents.RemovedFromStage);
    }

    public bool hasAnyPopup => popup != null;

    /// <summary>A touch that is not on the pop-up closes it.</summary>
    internal void CheckPopups(Widget? touched)
    {
        if (popup == null) return;
        for (var w = touched; w != null; w = w.parent) if (w == popup) return;
        HidePopup();
    }

    public static void PlayOneShotSound(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || !UIConfig.soundEffectsEnabled) return;
        if (soundSource == null || !soundSource)
        {
            var go = new GameObject("UI sounds");
            Engine.Object.DontDestroyOnLoad(go);
            soundSource = go.AddComponent<AudioSource>();
        }
        soundSource.PlayOneShot(clip, volumeScale);
        lastSound = clip;
    }

    /// <summary>The clip last played (a test and diagnostics aid).</summary>
    public static AudioClip? lastSound { get; private set; }

    /// <summary>Plays a sound by address: a package sound item, else what <see cref="UIConfig.soundLoader"/> finds.</summary>
    public static void PlaySoundUrl(string url, float volumeScale = 1)
    {
        if (!UIConfig.soundEffectsEnabled || string.IsNullOrEmpty(url)) return;
        var clip = WidgetPackage.GetItemByURL(url)?.audioClip ?? UIConfig.soundLoader?.Invoke(url);
        PlayOneShotSound(clip, volumeScale);
    }

    internal static void Reset()
    {
        instance = null;
        soundSource = null;
        lastSound = null;
        contentScaleFactor = 1;
    }
}

/// <summary>
/// How the UI scales to the screen: constant pixels (times a factor), or to a design resolution matched by
/// width, height or whichever keeps all of it on screen. Attach it to an object to configure it from a scene,
/// or set its static values.
/// </summary>
public sealed class ContentScaler : GameBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, MatchWidth, MatchHeight }

    public static ScaleMode scaleMode = ScaleMode.ConstantPixelSize;
    public static ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public static int designResolutionX = 540, designResolutionY = 960;
    public static float constantScaleFactor = 1;
    /// <summary>Screen dots per inch assumed by <see cref="ScaleMode.ConstantPhysicalSize"/>.</summary>
    public static float fallbackScreenDPI = 96, defaultSpriteDPI = 96;
    public static float scaleFactor => WidgetRoot.contentScaleFactor;

    public ScaleMode mode = ScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode match = ScreenMatchMode.MatchWidthOrHeight;
    public int designWidth = 540, designHeight = 960;
    public float constantFactor = 1;

    protected override void OnEnable() => ApplyChange();

    /// <summary>Takes this component's values and applies them to the root.</summary>
    public void ApplyChange()
    {
        scaleMode = mode; screenMatchMode = match; designResolutionX = designWidth; designResolutionY = designHeight; constantScaleFactor = constantFactor;
        WidgetRoot.inst.ApplyScreenSize();
    }

    /// <summary>Back to constant pixels at scale 1 and the default design size.</summary>
    public static void ResetDefaults()
    {
        scaleMode = ScaleMode.ConstantPixelSize;
        screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        designResolutionX = 540;
        designResolutionY = 960;
        constantScaleFactor = 1;
    }

    /// <summary>The factor for a screen of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    public static float Compute(float w, float h)
    {
        switch (scaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                if (designResolutionX <= 0 || designResolutionY <= 0 || w <= 0 || h <= 0) return 1;
                float sx = w / designResolutionX, sy = h / designResolutionY;
                return screenMatchMode switch
                {
                    ScreenMatchMode.MatchWidth => sx,
                    ScreenMatchMode.MatchHeight => sy,
                    _ => MathF.Min(sx, sy),
                };
            case ScaleMode.ConstantPhysicalSize:
                return fallbackScreenDPI / MathF.Max(1, defaultSpriteDPI);
            default:
                return constantScaleFactor > 0 ? constantScaleFactor : 1;
        }
    }
}
