/*
 * Draws particles, queued meshes and gizmo lines in a window and checks the centre pixel against a
 * blue background, with a corner pixel often showing that the rest was left alone. Each test
 * builds its scene after opening the window, because the window has to exist before objects are
 * added, and then grabs a picture. The small behaviours nested here do their drawing from engine
 * callbacks, so they work only while the window's loop runs frames.
 */
using Engine.Platform;

namespace Engine.Tests.Rendering;

/// <summary>Effects drawn in a real window: a particle burst's billboards cover the centre, a mesh queued for the frame shows where it was queued.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowParticleTests
{
    const int W = 160, H = 120;

    /// <summary>
    /// With Alpha an opaque red particle replaces the blue, giving (1, 0, 0). With Additive red is
    /// added to it, giving (1, 0, 1), and stacked particles cannot push red past 1.
    /// </summary>
    [Theory]
    // blend, particle colour, expected centre over a blue background
    [InlineData(ParticleBlendMode.Alpha, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(ParticleBlendMode.Additive, 1f, 0f, 0f, 1f, 0f, 1f)]
    public void ABurstCoversTheCentreWithItsColour(ParticleBlendMode blend, float r, float g, float b, float er, float eg, float eb)
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "particle test");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 1f, 1f);

        var sparks = new GameObject("sparks");
        sparks.transform.position = new Vector3(0, 0, 5);
        var ps = sparks.AddComponent<ParticleSystem>();
        // Turned off so that the system starts at the explicit Play below, once everything is
        // configured.
        ps.main.playOnAwake = false;
        // With no speed the particles stay within 0.3 units of the emitter, a dense patch over the
        // centre.
        ps.main.startSpeed = 0f;
        ps.main.startSize = 0.6f;
        ps.main.startLifetime = 10f;
        ps.main.startColor = new Color(r, g, b, 1f);
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        // One burst at time 0 is the only source, and the 10 second lifetime outlasts the grab, so
        // exactly 200 are still alive when counted.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = new[] { new ParticleBurst(0f, 200) };
        sparks.AddComponent<ParticleSystemRenderer>().blendMode = blend;
        ps.Play();

        var picture = window.Grab();
        Assert.Equal(200, ps.particleCount);
        var centre = picture.GetPixel(W / 2, H / 2);
        Assert.True(Math.Abs(centre.r - er) < 0.05f && Math.Abs(centre.g - eg) < 0.05f && Math.Abs(centre.b - eb) < 0.05f,
            $"centre: expected ({er}, {eg}, {eb}), got {centre}");
        var corner = picture.GetPixel(2, 2);
        Assert.True(corner.b > 0.95f && corner.r < 0.05f, $"corner: expected the background, got {corner}");
    }

    /// <summary>
    /// Queues its mesh again in each LateUpdate, because a queued mesh lasts for one frame only.
    /// Both fields must be set before the first frame runs.
    /// </summary>
    sealed class QueueEveryFrame : GameBehaviour
    {
        public Mesh? mesh;
        public Material? material;
        protected override void LateUpdate() => Graphics.DrawMesh(mesh!, Matrix4x4.TRS(new Vector3(0, 0, 5), Quaternion.identity, Vector3.one), material!, 0);
    }

    [Fact]
    public void AMeshQueuedEachFrameIsDrawnSeeThrough()
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "immediate mesh test");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0f, 0f, 1f, 1f);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        // The cube only lends its mesh. Its own renderer is off, so whatever shows at the centre
        // comes from the queue.
        cube.GetComponent<MeshRenderer>()!.enabled = false;
        var material = new Material(Shader.unlit) { color = new Color(1f, 0f, 0f, 1f) };
        // An alpha below 1 makes the material transparent: half red over blue gives about (0.5, 0,
        // 0.5).
        material.SetFloat("_Alpha", 0.5f);
        var q = new GameObject("queue").AddComponent<QueueEveryFrame>();
        q.mesh = cube.GetComponent<MeshFilter>()!.sharedMesh;
        q.material = material;

        var picture = window.Grab();
        var centre = picture.GetPixel(W / 2, H / 2);
        Assert.True(Math.Abs(centre.r - 0.5f) < 0.06f && Math.Abs(centre.b - 0.5f) < 0.06f, $"centre: half red over blue, got {centre}");
        var corner = picture.GetPixel(2, 2);
        Assert.True(corner.b > 0.95f && corner.r < 0.05f, $"corner: expected the background, got {corner}");
    }

    /// <summary>
    /// Stays registered just while enabled, so the drawer is gone from the static list once its
    /// object is disabled. The two lines cross on the camera's axis at depth 5.
    /// </summary>
    sealed class Cross : GameBehaviour, IGizmoDrawer
    {
        protected override void OnEnable() => Gizmos.Register(this);
        protected override void OnDisable() => Gizmos.Unregister(this);

        public void OnDrawGizmos()
        {
            Gizmos.color = new Color(1f, 0f, 0f, 1f);
            Gizmos.DrawLine(new Vector3(-3, 0, 5), new Vector3(3, 0, 5));
            Gizmos.DrawLine(new Vector3(0, -3, 5), new Vector3(0, 3, 5));
        }
    }

    [Fact]
    public void GizmoLinesShowThroughTheSceneOnlyWhileGizmosAreVisible()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        // the reddest pixel around the centre, where the two lines cross
        Color CentreWith(bool visible)
        {
            // Each call opens and disposes its own window, so the two pictures share no scene
            // objects.
            using var window = new Harbor.Testing.TestWindow(W, H, "gizmo test");
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0f, 0f, 1f, 1f);
            var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);   // in front of the lines
            wall.transform.position = new Vector3(0, 0, 3);
            wall.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(Shader.unlit) { color = new Color(0f, 1f, 0f, 1f) };
            new GameObject("cross").AddComponent<Cross>();
            // The flag is static, so it is set for both runs and does not rely on what an earlier
            // one left.
            Gizmos.visible = visible;
            var picture = window.Grab();
            // A thin line may land a pixel off centre, so the 3 x 3 block is searched. With gizmos
            // hidden no pixel is redder than the first, and the wall's green is returned.
            Color best = picture.GetPixel(W / 2, H / 2);
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    if (picture.GetPixel(W / 2 + dx, H / 2 + dy) is var c && c.r > best.r) best = c;
            return best;
        }
        var shown = CentreWith(true);
        var hidden = CentreWith(false);
        // The wall stands at depth 3 and the lines at 5, so red here means the lines ignore the
        // scene's depth.
        Assert.True(shown.r > 0.9f && shown.g < 0.1f, $"a red gizmo line over the wall, got {shown}");
        Assert.True(hidden.g > 0.9f && hidden.r < 0.1f, $"only the wall, got {hidden}");
    }
}
