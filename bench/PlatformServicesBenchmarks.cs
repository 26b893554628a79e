using Assets.Script.game.Game.GameWorld.Tool.Components;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// The ad unit's per-frame step (every rewarded unit runs it every frame): an empty queue, and a frame with
/// ten banner events, against a plain locked queue drained the same way as the baseline.
/// </summary>
[MemoryDiagnoser]
public class AdUnitStepBenchmarks
{
    BannerItem item = null!;
    readonly Queue<int> baseline = new();
    readonly object gate = new();
    int handled;

    [GlobalSetup]
    public void Setup()
    {
        var sdk = new GameObject("SDK").AddComponent<SdkComonent>();
        item = new BannerItem("bench", sdk, AdvPlatform.Applovin);
    }

    [Benchmark(Baseline = true)]
    public int LockedQueueEmptyFrame()
    {
        lock (gate)
            while (baseline.Count > 0) handled += baseline.Dequeue();
        return handled;
    }

    [Benchmark]
    public void UnitStepEmptyFrame() => item.Update();

    [Benchmark(OperationsPerInvoke = 10)]
    public void UnitStepTenEvents()
    {
        for (int i = 0; i < 10; i++) item.WallSpendCurrency(i);
        item.Update();
    }
}

/// <summary>
/// The scene capture's pixel work on the main thread for a 1080 × 2340 screen (turned copy, share image with
/// frame and logo), against a plain copy of the same pixels.
/// </summary>
[MemoryDiagnoser]
public class CaptureBenchmarks
{
    CaptureSceneComonent capture = null!;
    Texture2D temp = null!;
    CaptureSceneComonent.Window win;
    Color32[] pixels = null!;

    [GlobalSetup]
    public void Setup()
    {
        capture = new GameObject("capture").AddComponent<CaptureSceneComonent>();
        capture.m_logoTexture = PlatformServices.MakeLogo();
        temp = new Texture2D(1080, 2340, TextureFormat.RGB24, false);
        win = CaptureSceneComonent.Centred(1080, 2340, 1080, 2340);
        pixels = temp.GetPixels32();
    }

    [Benchmark(Baseline = true)]
    public int CopyPixels()
    {
        var copy = temp.GetPixels32();
        capture.m_curTexture ??= new Texture2D(1080, 2340, TextureFormat.RGB24, false);
        capture.m_curTexture.SetPixels32(copy);
        return copy.Length + pixels.Length;
    }

    [Benchmark]
    public void SceneCapture() => capture.Process("Scene", win, temp);
}
