using CoreFoundation;
using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Pulses "_Illum" of one material of a skinned renderer between <see cref="start"/> and <see cref="end"/>, by
/// twice <see cref="speed"/> a frame. A material index the renderer does not have is reported once and nothing moves.
/// </summary>
public class IllumComonent : GameBehaviour
{
    public GameObject? obj;
    public float start = 1.3f;
    public float end = 2f;
    public float speed = 0.02f;
    public int meshIdx;
    SkinnedMeshRenderer? render;
    public float _cur;
    public bool _add;
    bool reportedIndex;

    protected override void Awake()
    {
        if (obj is null || !obj) return;
        render = obj.GetComponent<SkinnedMeshRenderer>();
        if (render is not null && Slot() is { } m) _cur = m.GetFloat("_Illum");
    }

    Material? Slot()
    {
        var mats = render!.materials;
        if ((uint)meshIdx < (uint)mats.Length) { reportedIndex = false; return mats[meshIdx]; }
        if (!reportedIndex) LogEx.Warning($"IllumComonent on {name}: material index {meshIdx} is out of range (the renderer has {mats.Length})");
        reportedIndex = true;
        return null;
    }

    protected override void Update()
    {
        if (render is null || !render) return;
        if (_add)
        {
            _cur += speed * 2f;
            if (_cur >= end) { _cur = end; _add = false; }
        }
        else
        {
            _cur -= speed * 2f;
            if (_cur < start) { _cur = start; _add = true; }
        }
        Slot()?.SetFloat("_Illum", _cur);
    }
}
