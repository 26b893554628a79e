using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// The sample game's platform services in a headless run of the host, driven by scripted taps: the ad board
/// plays an ad that pays the coins when it closes, the share board shares a picture of the harbour, sign-in
/// and the cloud save run at start, the banner comes up. Everything answers from the simulators.
/// </summary>
[Collection("Host run")]
public sealed class SamplePlatformServicesTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-sdk-").FullName;
    readonly Dictionary<string, string?> saved = new();

    void Set(string name, string value)
    {
        saved.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Environment.SetEnvironmentVariable(name, value);
    }

    public SamplePlatformServicesTests()
    {
        Set("HARBOR__Game__Release", "false");
    }

    public void Dispose()
    {
        foreach (var (k, v) in saved) Environment.SetEnvironmentVariable(k, v);
        Directory.Delete(dir, recursive: true);
    }

    static Vector3 ScreenOf(string name) => Camera.main!.WorldToScreenPoint(GameObject.Find(name)!.transform.position);

    [Fact]
    public void WatchingAnAdPaysCoinsAndSharingAnswers()
    {
        bool called = false;
        var notices = new List<string>();
        // the harbour scene loads after Main: the boards are tapped once they stand and the view is set
        void OnReady()
        {
            var loop = EngineLoop.Current!;
            bool standing = false;
            void Check()
            {
                if (called) return;
                if (!standing) { standing = GameObject.Find("Ad Board") is not null; return; }
                called = true;
                loop.FrameStarted -= Check;
                Vector3 ad = ScreenOf("Ad Board"), share = ScreenOf("Share Board");
                Input.source = new ScriptedInputSource()
                    .Press(110, ad.x, ad.y).Release(112)          // the ad plays for 5 s (150 frames) and closes by itself
                    .Press(390, share.x, share.y).Release(392);
            }
            loop.FrameStarted += Check;
            loop.FrameStarted += () =>
            {
                // what the screen says about the share, frame by frame
                if ((Widgets.WidgetRoot.inst.GetChild("notice") as Widgets.Composite)?.GetChild("text") is { } text
                    && text.parent!.visible && (notices.Count == 0 || notices[^1] != text.text))
                    notices.Add(text.text!);
            };
        }
        App.Initialized += OnReady;
        int rc;
        try { rc = Program.Main(["--headless", "--frames", "540", "--data-dir", dir]); }
        finally { App.Initialized -= OnReady; }
        Assert.Equal(0, rc);
        Assert.True(called);
        var log = File.ReadAllLines(Path.Combine(dir, "harbor.log"));
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));
        Assert.Contains(log, l => l.Contains("[info] 截屏了一张照片: "));       // a notice, not an error
        Assert.Contains(log, l => l.Contains("harbour: ad watched: +25 coins"));
        Assert.Contains(log, l => l.Contains("harbour: coins 25"));
        Assert.Contains(log, l => l.Contains("harbour: picture shared"));
        Assert.Equal(["Picture taken: sharing…", "Picture shared"], notices);   // the share shows on the screen
        Assert.Contains(log, l => l.Contains("harbour: signed in"));
        Assert.True(File.Exists(Path.Combine(dir, "screenshot.png")));
        var events = File.ReadAllText(Path.Combine(dir, "sdk-events.jsonl"));
        Assert.Contains("\"call\":\"showBanner\"", events);
        Assert.Contains("\"call\":\"commit\"", events);
    }
}
