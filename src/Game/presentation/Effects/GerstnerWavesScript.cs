using CoreFoundation;
using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Deforms the water mesh of its object with up to <see cref="MaxWaveCount"/> travelling waves. The wave set is
/// made once before the first frame and each part of it again only when the parameters it comes from change;
/// every frame the mesh's first-seen vertices are moved by the sum of the first <see cref="numberOfWaves"/>
/// waves at the game time. A filter without a mesh is reported once (until a mesh appears) and left alone.
/// </summary>
public class GerstnerWavesScript : ScriptBehaviour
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
        deformed.vertices = Displace(initialVertices, Time.time);
        deformed.RecalculateNormals();
    }

    /// <summary>The vertices of <paramref name="rest"/> moved by the waves at time <paramref name="t"/>.</summary>
    internal Vector3[] Displace(Vector3[] rest, float t)
    {
        int waves = Math.Clamp(numberOfWaves, 0, MaxWaveCount);
        var result = new Vector3[rest.Length];
        for (int v = 0; v < rest.Length; v++)
        {
            float x = rest[v].x, z = rest[v].z;
            float X = 0, Y = 0, Z = 0;
            for (int j = 0; j < waves; j++)
            {
                float dx = directions[j].x, dz = directions[j].y;
                float along = x * dx + z * dz;
                float phase = t * speed * frequencies[j];
                float s = MathF.Sin(along - phase + MathF.PI);
                float c = MathF.Cos(along * MathF.PI - phase);
                X += dx / ki[j] * Ai[j] * s;
                Z += dz / ki[j] * Ai[j] * s;
                Y += Ai[j] * c;
            }
            result[v] = new Vector3(x - X, Y, z - Z);
        }
        return result;
    }
}
