using CoreFoundation;
using Engine;

/// <summary>
/// Freezes a character: its first skinned renderer's materials give way to the ice material in every slot, and
/// the ice rim can flash (its "_RimPower" falls to <see cref="rimFlashPower"/> and rises back to
/// <see cref="rimPower"/>, a step per frame). Freezing what is frozen already changes nothing, so thawing always
/// gives back the character's own materials.
/// </summary>
public class IceStatusComponent : GameBehaviour
{
    public Material? iceMeshRender;
    public Material[]? oldMeshRender;
    public Material[]? newMeshRender;
    public float rimPower = 1.54f;
    public float rimFlashPower = 0.5f;
    public float cur_rimFlashPower;
    public int flash_status;

    /// <summary>Content address of the ice material, for the scripts to load.</summary>
    public static string iceMeshMat_path = "Actor/effect/70/bindong.mat";

    public void set_mat(Material? mat) => iceMeshRender = mat;

    public void set_ice(bool b)
    {
        if (b)
        {
            if (iceMeshRender is null || !iceMeshRender || oldMeshRender is not null) return;
            var r = GetComponentInChildren<SkinnedMeshRenderer>();
            if (r is null) return;
            var saved = r.sharedMaterials;
            if (saved.Length == 0) return;
            oldMeshRender = saved;
            newMeshRender = new Material[saved.Length];
            Array.Fill(newMeshRender, iceMeshRender);
            r.sharedMaterials = newMeshRender;
        }
        else
        {
            if (oldMeshRender is null) return;
            if (iceMeshRender) iceMeshRender!.SetFloat("_RimPower", rimPower);
            flash_status = 0;
            var r = GetComponentInChildren<SkinnedMeshRenderer>();
            if (r is not null) r.sharedMaterials = oldMeshRender;
            oldMeshRender = null;
            newMeshRender = null;
        }
    }

    public void set_flash()
    {
        if (iceMeshRender is null || !iceMeshRender || flash_status != 0) return;
        flash_status = 1;
        cur_rimFlashPower = rimPower;
    }

    protected override void Update()
    {
        if (flash_status == 0) return;
        if (flash_status == 1)
        {
            if (cur_rimFlashPower <= rimFlashPower) { flash_status = 2; cur_rimFlashPower = rimFlashPower; }
            else cur_rimFlashPower -= 0.25f;
        }
        else
        {
            if (cur_rimFlashPower >= rimPower) { flash_status = 0; cur_rimFlashPower = rimPower; }
            else cur_rimFlashPower += 0.35f;
        }
        if (iceMeshRender) iceMeshRender!.SetFloat("_RimPower", cur_rimFlashPower);
    }
}
