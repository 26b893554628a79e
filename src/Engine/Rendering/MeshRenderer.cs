/*
 * Ties a renderer to the mesh held by its object's filter, looked up afresh on each read, and
 * hooks primitive creation at load so new primitives get this component.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>
    /// One instance serves every hooked primitive, so editing it through sharedMaterial changes
    /// them all.
    /// </summary>
    static readonly Material PrimitiveMaterial = new(Shader.standard) { name = "Default-Material" };

    internal Mesh? DrawMesh => GetComponent<MeshFilter>()?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh is null || !mesh) return new Bounds(transform.position, Vector3.zero);
            var local = mesh.bounds;
            var m = transform.localToWorldMatrix;
            // Starts at the transformed centre because Encapsulate only grows the box; starting at
            // the world origin would stretch it there.
            var result = new Bounds(m.MultiplyPoint3x4(local.center), Vector3.zero);
            var e = local.extents;
            for (int i = 0; i < 8; i++)
            {
                // Bits of i pick the signs: i = 5 (binary 101) gives +x, -y, +z. Under rotation
                // any corner may be outermost.
                var corner = local.center + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
                result.Encapsulate(m.MultiplyPoint3x4(corner));
            }
            return result;
        }
    }

    /// <summary>Primitives made by <see cref="GameObject.CreatePrimitive"/> draw with the default lit material.</summary>
#pragma warning disable CA2255 // the engine wires its own rendering into object creation at load
    [ModuleInitializer]
    internal static void HookPrimitives() =>
        GameObject.PrimitiveCreated += (go, _) => go.AddComponent<MeshRenderer>().sharedMaterial = PrimitiveMaterial;
#pragma warning restore CA2255
}
