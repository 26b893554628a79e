using Engine;

namespace Widgets;

/// <summary>
/// A scene component that shows a package component on the root while it is enabled: placed at
/// <see cref="position"/> (root pixels) or filling the root.
/// </summary>
public sealed class ScenePanel : GameBehaviour
{
    public string packageName = "";
    public string componentName = "";
    public Vector2 position;
    public bool fitScreen;
    public int sortingOrder;
    Composite? created;

    public Composite? ui => created;

    /// <summary>Builds the component now (it is built when the panel is first enabled otherwise).</summary>
    public void CreateUI()
    {
        if (created != null && !created.isDisposed) return;
        created = WidgetPackage.CreateObject(packageName, componentName) as Composite;
        if (created == null) { Debug.LogError($"ScenePanel {name}: {packageName}/{componentName} is not a component"); return; }
        if (fitScreen) { created.MakeFullScreen(); created.AddRelation(WidgetRoot.inst, AnchorKind.Size); }
        else created.SetXY(position.x, position.y);
        created.sortingOrder = sortingOrder;
    }

    // built on creation, so that components created after this one find the UI in their own Awake
    protected override void Awake()
    {
        if (packageName.Length > 0) CreateUI();
    }

    protected override void OnEnable()
    {
        CreateUI();
        if (created != null) WidgetRoot.inst.AddChild(created);
    }

    protected override void OnDisable() => created?.RemoveFromParent();

    protected override void OnDestroy()
    {
        created?.Dispose();
        created = null;
    }
}

/// <summary>
/// A scene object shown as part of the UI: the wrapper keeps the object active exactly while the wrapper is
/// on the stage and visible (the object itself draws with the scene's cameras).
/// </summary>
public sealed class SceneObjectHost : Widget
{
    GameObject? target;

    public SceneObjectHost() { }
    public SceneObjectHost(GameObject go) => SetWrapTarget(go, false);

    public GameObject? wrapTarget => target;

    public void SetWrapTarget(GameObject? go, bool cloneMaterial)
    {
        target = go;
        layoutDirty = true;
        Sync();
    }

    internal override bool HitSelf(float lx, float ly) => target != null;

    internal override void Validate()
    {
        Sync();
        layoutDirty = true; // checked every frame: visibility can change from any ancestor
    }

    void Sync()
    {
        if (target == null || !target) return;
        bool shown = onStage && IsShown();
        if (target.activeSelf != shown) target.SetActive(shown);
    }

    bool IsShown()
    {
        for (Visual? v = displayObject; v != null; v = v.parent) if (!v.visible) return false;
        return true;
    }
}
