/*
 * Draws the last layers of a camera's view, called by DrawCamera once the sorted transparent items
 * are done and the camera's matrices are set. Immediate meshes go through the same Draw path as
 * scene items, while particles and gizmo lines are pushed as vertices into the Rlgl batch. That
 * batch is drawn with whatever state holds when it is flushed, so each stage flushes before it
 * changes depth or culling state and again before it restores it. Gizmo lines come last and ignore
 * depth, so they lie over everything else.
 */
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The effects pass of a camera, after its transparent objects: the frame's immediate meshes (see
/// <see cref="ImmediateMeshes"/>), then the particles of every <see cref="ParticleSystemRenderer"/> as quads facing
/// the camera, batched through the GL layer without writing depth.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Upper bound of quads, and also of gizmo lines, between one Begin and End: 4096 vertices for
    /// quads, 2048 for lines.
    /// </summary>
    const int ParticleChunk = 1024;

    void DrawEffects(Camera cam, Vector3 eye, Quaternion eyeRotation, in FrameUniforms frame)
    {
        DrawImmediateMeshes(cam, frame);
        DrawParticles(cam, eyeRotation);
        DrawGizmoLines();
    }

    void DrawImmediateMeshes(Camera cam, in FrameUniforms frame)
    {
        var pending = ImmediateMeshes.Pending;
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            // The layer picks one bit of the mask: layer 5 tests bit value 32.
            if ((cam.cullingMask & (1 << (e.layer & 31))) == 0) continue;
            if (!e.mesh || !e.material) continue;
            var gpu = MeshFor(e.mesh);
            if (gpu.parts.Length == 0) continue;
            var model = ToNumerics(e.matrix);
            // One material serves every sub-mesh. Draw reads only mesh, material and model, so the
            // null renderer and zero distance do no harm; items are drawn in queue order,
            // unsorted.
            for (int s = 0; s < gpu.parts.Length; s++)
                Draw(new DrawItem(null!, gpu.parts[s], e.material, model, 0f, e.material.renderQueue, i), frame);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Refilled by each call of ParticleRenderersInOrder, which returns this same list, so a result
    /// holds only until the next call.
    /// </summary>
    readonly List<ParticleSystemRenderer> particleRenderers = new();

    /// <summary>Particle renderers of this frame by ascending sorting order (stable: equal orders keep their order).</summary>
    List<ParticleSystemRenderer> ParticleRenderersInOrder()
    {
        var list = particleRenderers;
        list.Clear();
        var renderers = Renderer.ActiveRenderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            if (renderers[r] is not ParticleSystemRenderer pr) continue;
            // Walks back past strictly greater orders only: with 0, 2 in the list, a new 1 lands
            // between them and a second 2 goes after the first.
            int at = list.Count;
            while (at > 0 && list[at - 1].sortingOrder > pr.sortingOrder) at--;
            list.Insert(at, pr);
        }
        return list;
    }

    void DrawParticles(Camera cam, Quaternion eyeRotation)
    {
        var renderers = ParticleRenderersInOrder();
        bool begun = false;
        // The camera's own axes span every quad, so all particles lie parallel to the image plane.
        Vector3 right = eyeRotation * Vector3.right, up = eyeRotation * Vector3.up;
        for (int r = 0; r < renderers.Count; r++)
        {
            var pr = renderers[r];
            if (!pr || !pr.enabled || !pr.gameObject.activeInHierarchy) continue;
            if ((cam.cullingMask & (1 << (pr.gameObject.layer & 31))) == 0) continue;
            var ps = pr.System;
            if (ps is null || ps.particleCount == 0) continue;
            // State changes wait for the first renderer that really draws; the flush lets earlier
            // vertices keep the old state.
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                begun = true;
            }
            var material = pr.sharedMaterial;
            // A non-null material can still convert to false; it is then treated as missing,
            // giving a white tint and the soft dot.
            bool hasMaterial = material is not null && material;
            Color tint = hasMaterial ? material!.color : Color.white;
            var texture = TextureFor((hasMaterial ? material!.mainTexture : null) ?? ParticleSystemRenderer.SoftDot);
            Rlgl.SetBlendMode(pr.blendMode == ParticleBlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            DrawParticleQuads(ps, pr.sizeScale, tint, texture.Id, right, up);
            // Flushed per renderer, so its quads are drawn under its own blend mode.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }
        if (!begun) return;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void DrawParticleQuads(ParticleSystem ps, float sizeScale, Color tint, uint textureId, Vector3 right, Vector3 up)
    {
        var positions = ps.Positions;
        var sizes = ps.Sizes;
        var colors = ps.Colors;
        var remaining = ps.Remaining;
        var lifetimes = ps.Lifetimes;
        var fade = ps.colorOverLifetime;
        bool fading = fade.enabled;
        Color end = fade.endColor;
        bool local = !ps.WorldSpace;
        // Moves only the particle centres; the transform's scale does not change quad size.
        var toWorld = local ? ps.transform.localToWorldMatrix : Matrix4x4.identity;
        Rlgl.SetTexture(textureId);
        for (int start = 0; start < positions.Length; start += ParticleChunk)
        {
            int stop = Math.Min(positions.Length, start + ParticleChunk);
            // Makes room for the whole chunk before Begin: 2500 particles give chunks of 1024,
            // 1024 and 452, the last needing 1808 vertices.
            Rlgl.CheckRenderBatchLimit((stop - start) * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < stop; i++)
            {
                var p = local ? toWorld.MultiplyPoint3x4(positions[i]) : positions[i];
                float half = sizes[i] * sizeScale * 0.5f;
                var c = colors[i] * tint;
                if (fading)
                {
                    // Age from 0 at birth to 1 at death. The factor runs from white to the end
                    // colour: with 1 of 4 seconds left and end alpha 0, t is 0.75 and alpha is
                    // scaled by 0.25.
                    float t = 1f - remaining[i] / lifetimes[i];
                    c *= new Color(1f + (end.r - 1f) * t, 1f + (end.g - 1f) * t, 1f + (end.b - 1f) * t, 1f + (end.a - 1f) * t);
                }
                Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                var rx = right * half;
                var uy = up * half;
                // Corners run around the quad from bottom left, with v being 1 at the bottom and 0
                // at the top.
                Corner(p - rx - uy, 0f, 1f);
                Corner(p + rx - uy, 1f, 1f);
                Corner(p + rx + uy, 1f, 0f);
                Corner(p - rx + uy, 0f, 0f);
            }
            Rlgl.End();
        }
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Must precede the vertex, which takes the current texture coordinate and colour.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }

    /// <summary>
    /// Rounds to nearest and saturates: 0.5 gives 128, 1.5 gives 255, negatives give 0.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The frame's gizmo lines over the camera's image, seen through the scene.</summary>
    static void DrawGizmoLines()
    {
        var lines = Gizmos.Collected;
        if (!Gizmos.visible || lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int start = 0; start < lines.Count; start += ParticleChunk)
        {
            int stop = Math.Min(lines.Count, start + ParticleChunk);
            Rlgl.CheckRenderBatchLimit((stop - start) * 2);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = start; i < stop; i++)
            {
                var s = lines[i];
                Rlgl.Color4ub(Byte(s.color.r), Byte(s.color.g), Byte(s.color.b), Byte(s.color.a));
                Rlgl.Vertex3f(s.from.x, s.from.y, s.from.z);
                Rlgl.Vertex3f(s.to.x, s.to.y, s.to.z);
            }
            Rlgl.End();
        }
        // Flushed while the depth test is still off, otherwise the scene would hide lines behind
        // it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }
}
