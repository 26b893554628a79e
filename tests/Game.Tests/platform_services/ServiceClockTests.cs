using Game.Tests.script_layer.GameApplication;
using Sdk;

namespace Game.Tests.platform_services;

/// <summary>
/// The simulated services answer on the engine loop's clock: a headless game stepped frame by frame sees its
/// ad load, open, pay and close in the frames that much play would take, with the default settings, and in
/// the same frames on every run.
/// </summary>
[Collection("LogEx")]
public class ServiceClockTests
{
    const string Main = """
        local sdk
        local asked = false
        local updates = 0
        local function at(text) LogEx.Info("ad:" .. text .. " @" .. Time.frameCount) end
        function Main()
            sdk = SdkComonent.GetInstance()
            sdk:init(false, true, 0)
        end
        function OnUpdate()
            updates = updates + 1
            if updates == 20 then at("load"); sdk:loadRewarded(1, 0) end
        end
        function voideLoaded(t)
            at("loaded " .. t)
            if not asked then asked = true; at("show " .. tostring(sdk:ShowRewarded(1, "chest", 0))) end
        end
        function voideOpen() at("open") end
        function voideSucc(t) at("reward " .. t) end
        function voideClose(t) at("close " .. t) end
        """;

    static List<string> Run(int frames)
    {
        var settings = new SdkSettings();
        settings.Sntp.LoopbackServer = false;
        using var h = new GameAppHarness(Main, sdk: settings);
        h.Frames(frames);
        GameAppHarness.AssertStackBalanced();
        return h.Trace("ad:");
    }

    static int FrameOf(List<string> trace, string what) =>
        int.Parse(trace.First(l => l.StartsWith(what, StringComparison.Ordinal)).Split('@')[1]);

    [Fact]
    public void ARewardedAdLoadsOpensPaysAndClosesBySteppingFrames()
    {
        var trace = Run(400);
        Assert.True(trace.Count >= 6, string.Join("\n", trace));
        Assert.Equal(new[] { "load", "loaded 0", "show true", "open", "reward 1", "close 1" },
            trace.Take(6).Select(l => l.Split(" @")[0]));
        // the default answer delay (0.25 s) is a few frames; the countdown (5 s) is 150 frames at 30 a second
        int load = FrameOf(trace, "load"), loaded = FrameOf(trace, "loaded"), show = FrameOf(trace, "show");
        int open = FrameOf(trace, "open"), close = FrameOf(trace, "close");
        Assert.InRange(loaded - load, 7, 10);
        Assert.InRange(open - show, 7, 10);
        Assert.InRange(close - show, 150, 170);
        // a second run sees every answer in the same frame
        Assert.Equal(trace, Run(400));
    }
}

/// <summary>What fell due while the game was closed reaches the scripts once they run, through the real boot.</summary>
[Collection("LogEx")]
public class NotificationStartTests
{
    [Fact]
    public void NotificationsThatExpiredWhileTheGameWasClosedReachTheScriptsOnceTheyRun()
    {
        const string main = """
            function Main() LogEx.Info("noti:main") end
            function noti_expire(id) LogEx.Info("noti:expired " .. id) end
            """;
        void Store(string data)
        {
            using var w = new BinaryWriter(File.Create(Path.Combine(data, "noti.data")));
            w.Write((short)1);
            w.Write(2);
            foreach (var (id, at) in new[] { (9, DateTime.Now.AddDays(-1)), (10, DateTime.Now.AddDays(1)) })
                new Assets.Scripts.ZvSDK.GameNotifications { id = id, title = "t", time = at }.save(w);
        }
        var settings = new SdkSettings();
        settings.Sntp.LoopbackServer = false;
        using var h = new GameAppHarness(main, sdk: settings, beforeBoot: Store);
        h.Frames(30);
        GameAppHarness.AssertStackBalanced();
        Assert.Equal(new[] { "main", "expired 9" }, h.Trace("noti:"));
        Assert.Equal(new[] { 10 }, SdkHub.Current!.Notifications.Scheduled.Keys);
    }
}
