using System.Runtime.Intrinsics;
using CoreFoundation;
using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Deforms the water mesh of its object with up to <see cref="MaxWaveCount"/> travelling waves. The wave set is
/// made once before the first frame and each part of it again only when the parameters it comes from change;
/// every frame the mesh's first-seen vertices are moved by the sum of the first <see cref="numberOfWaves"/>
/// waves at the game time. A filter without a mesh is reported once (until a mesh appears) and left alone.
/// </summary>
public class GerstnerWavesScript : GameBehaviour
{
    public const int MaxWaveCount = 100;

    public int numberOfWaves = 10;
    public float speed = 0.4f;
    Vector3[]? initialVertices;
    public float maxAmplitude = 0.02f, maxAmplitudeOld = 0.02f;
    public float minAmplitude = 0.001f, minAmplitudeOld = 0.001f;
    float[] Ai = new float[MaxWaveCount];
    public float maxLambda = 8f, maxLambdaOld = 8f;
    float[] lambda = new float[MaxWaveCount];
    float[] ki = new float[MaxWaveCount];
    public Vector2 targetPoint = new(1, 1), targetPointOld = new(1, 1);
    Vector2[] directions = new Vector2[MaxWaveCount];
    public bool useRandomDirections = true, useRandomDirectionsOld = true;
    float g = 9.81f;
    float[] frequencies = new float[MaxWaveCount];
    public float waterDepth = 10f, waterDepthOld = 10f;

    bool reportedNoMesh;
    Mesh? deformed;
    // the frame's work arrays, kept: the vertices handed to the mesh, the rest positions and the wave sums
    Vector3[]? displaced;
    float[]? restX, restZ, sumX, sumY, sumZ;

    // Read access for tests and tools.
    internal float Amplitude(int i) => Ai[i];
    internal float Wavelength(int i) => lambda[i];
    internal Vector2 Direction(int i) => directions[i];
    internal float Frequency(int i) => frequencies[i];
    internal float WaveNumber(int i) => ki[i];

    void MakeLength(int i)
    {
        lambda[i] = Engine.Random.Range(2f, maxLambda);
        ki[i] = 2f * MathF.PI / lambda[i];
        frequencies[i] = MathF.Sqrt(g * ki[i] * MathF.Tanh(ki[i] * waterDepth));
    }

    void MakeAmplitude(int i) => Ai[i] = Engine.Random.Range(minAmplitude, maxAmplitude);

    void MakeDirection(int i)
    {
        if (useRandomDirections)
            directions[i] = new Vector2(Engine.Random.Range(-2f, 2f), Engine.Random.Range(-2f, 2f));
        else
        {
            float tx = targetPoint.x, ty = targetPoint.y;
            directions[i] = new Vector2(Engine.Random.Range(tx - tx / 5f, tx + tx / 5f), Engine.Random.Range(ty - ty / 5f, ty + ty / 5f));
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < MaxWaveCount; i++)
        {
            MakeLength(i);
            MakeAmplitude(i);
            MakeDirection(i);
        }
    }

    protected override void Update()
    {
        bool lengths = maxLambda != maxLambdaOld || waterDepth != waterDepthOld;
        bool amplitudes = maxAmplitude != maxAmplitudeOld || minAmplitude != minAmplitudeOld;
        bool dirs = useRandomDirections != useRandomDirectionsOld || (targetPoint - targetPointOld).sqrMagnitude >= 1e-10f;
        if (lengths || amplitudes || dirs)
            for (int i = 0; i < MaxWaveCount; i++)
            {
                if (lengths) MakeLength(i);
                if (amplitudes) MakeAmplitude(i);
                if (dirs) MakeDirection(i);
            }
        maxLambdaOld = maxLambda; waterDepthOld = waterDepth;
        maxAmplitudeOld = maxAmplitude; minAmplitudeOld = minAmplitude;
        useRandomDirectionsOld = useRandomDirections; targetPointOld = targetPoint;

        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (filter.sharedMesh is null || !filter.sharedMesh)
        {
            if (!reportedNoMesh) LogEx.Warning("Mesh is null");
            reportedNoMesh = true;
            return;
        }
        reportedNoMesh = false;
        // the object's own copy: the shared asset (and every other sea using it) keeps its shape
        if (deformed is null || !ReferenceEquals(filter.sharedMesh, deformed)) deformed = filter.mesh!;
        initialVertices ??= deformed.vertices;
        if (displaced is null || displaced.Length != initialVertices.Length) displaced = new Vector3[initialVertices.Length];
        Displace(initialVertices, Time.time, displaced);
        deformed.SetVertices(displaced);
        deformed.RecalculateNormals();
    }

    /// <summary>The vertices of <paramref name="rest"/> moved by the waves at time <paramref name="t"/>.</summary>
    internal Vector3[] Displace(Vector3[] rest, float t)
    {
        var result = new Vector3[rest.Length];
        Displace(rest, t, result);
        return result;
    }

    /// <summary>
    /// Writes the vertices of <paramref name="rest"/> moved by the waves at time <paramref name="t"/> into
    /// <paramref name="into"/>. Wave by wave over all vertices, eight at a time where the processor has 256-bit
    /// vectors: each vertex's sums take the waves in the same order as a vertex-by-vertex loop would.
    /// </summary>
    internal void Displace(ReadOnlySpan<Vector3> rest, float t, Span<Vector3> into)
    {
        int n = rest.Length, waves = Math.Clamp(numberOfWaves, 0, MaxWaveCount);
        if (sumX is null || sumX.Length < n)
        {
            restX = new float[n]; restZ = new float[n];
            sumX = new float[n]; sumY = new float[n]; sumZ = new float[n];
        }
        float[] rx = restX!, rz = restZ!, sx = sumX, sy = sumY!, sz = sumZ!;
        for (int v = 0; v < n; v++) { rx[v] = rest[v].x; rz[v] = rest[v].z; }
        Array.Clear(sx, 0, n); Array.Clear(sy, 0, n); Array.Clear(sz, 0, n);
        int wide = Vector256.IsHardwareAccelerated ? n - n % Vector256<float>.Count : 0;
        for (int j = 0; j < waves; j++)
        {
            float dx = directions[j].x, dz = directions[j].y;
            float phase = t * speed * frequencies[j];
            float ax = dx / ki[j] * Ai[j], az = dz / ki[j] * Ai[j], a = Ai[j];
            if (wide > 0)
            {
                var vdx = Vector256.Create(dx); var vdz = Vector256.Create(dz);
                var vphase = Vector256.Create(phase); var vpi = Vector256.Create(MathF.PI);
                var vax = Vector256.Create(ax); var vaz = Vector256.Create(az); var va = Vector256.Create(a);
                for (int v = 0; v < wide; v += Vector256<float>.Count)
                {
                    var along = Vector256.LoadUnsafe(ref rx[v]) * vdx + Vector256.LoadUnsafe(ref rz[v]) * vdz;
                    var s = Vector256.Sin(along - vphase + vpi);
                    var c = Vector256.Cos(along * vpi - vphase);
                    (Vector256.LoadUnsafe(ref sx[v]) + vax * s).StoreUnsafe(ref sx[v]);
                    (Vector256.LoadUnsafe(ref sz[v]) + vaz * s).StoreUnsafe(ref sz[v]);
                    (Vector256.LoadUnsafe(ref sy[v]) + va * c).StoreUnsafe(ref sy[v]);
                }
            }
            for (int v = wide; v < n; v++)
            {
                float along = rx[v] * dx + rz[v] * dz;
                float s = MathF.Sin(along - phase + MathF.PI);
                float c = MathF.Cos(along * MathF.PI - phase);
                sx[v] += ax * s;
                sz[v] += az * s;
                sy[v] += a * c;
            }
        }
        for (int v = 0; v < n; v++) into[v] = new Vector3(rx[v] - sx[v], sy[v], rz[v] - sz[v]);
    }
}
