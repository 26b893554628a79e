using BenchmarkDotNet.Attributes;
using Engine;
using GameWorld.Tool.Components;

namespace Harbor.Bench;

/// <summary>
/// The water's wave step over a square grid of <see cref="Vertices"/> vertices with the default ten waves: the
/// displacement as the component computes it now (wave by wave over all vertices, eight at a time, into kept
/// arrays) against the same sums vertex by vertex with a scalar sine and cosine per wave into a new array (the
/// form it had before, written out here as the baseline), and the component's whole step of a frame
/// (displacement, the mesh's vertices and its normals).
/// </summary>
[MemoryDiagnoser]
public class WaterBenchmarks
{
    [Params(121, 2601, 10201)] public int Vertices;

    EngineLoop loop = null!;
    GerstnerWavesScript waves = null!;
    Vector3[] rest = [];
    Vector3[] into = [];

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        int side = (int)Math.Round(Math.Sqrt(Vertices));
        rest = new Vector3[side * side];
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++) rest[z * side + x] = new Vector3(x * 40f / (side - 1) - 20f, 0, z * 40f / (side - 1) - 20f);
        var triangles = new List<int>();
        for (int z = 0; z + 1 < side; z++)
            for (int x = 0; x + 1 < side; x++)
            {
                int a = z * side + x;
                triangles.AddRange([a, a + side, a + 1, a + 1, a + side, a + side + 1]);
            }
        var go = new GameObject("sea");
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = rest, triangles = triangles.ToArray() };
        waves = go.AddComponent<GerstnerWavesScript>();
        into = new Vector3[rest.Length];
        for (int i = 0; i < 3; i++) loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => loop.Shutdown();

    [Benchmark(Baseline = true, Description = "vertex by vertex, scalar sine and cosine, new array")]
    public Vector3[] VertexByVertex()
    {
        float t = 12.5f, speed = waves.speed;
        int count = Math.Clamp(waves.numberOfWaves, 0, GerstnerWavesScript.MaxWaveCount);
        var result = new Vector3[rest.Length];
        for (int v = 0; v < rest.Length; v++)
        {
            float x = rest[v].x, z = rest[v].z;
            float X = 0, Y = 0, Z = 0;
            for (int j = 0; j < count; j++)
            {
                var d = waves.Direction(j);
                float along = x * d.x + z * d.y;
                float phase = t * speed * waves.Frequency(j);
                float s = MathF.Sin(along - phase + MathF.PI);
                float c = MathF.Cos(along * MathF.PI - phase);
                X += d.x / waves.WaveNumber(j) * waves.Amplitude(j) * s;
                Z += d.y / waves.WaveNumber(j) * waves.Amplitude(j) * s;
                Y += waves.Amplitude(j) * c;
            }
            result[v] = new Vector3(x - X, Y, z - Z);
        }
        return result;
    }

    [Benchmark(Description = "wave by wave, vectorised, kept arrays")]
    public void WaveByWave() => waves.Displace(rest, 12.5f, into);

    [Benchmark(Description = "the component's frame step (displace, vertices, normals)")]
    public void Step() => loop.RunFrame();
}
