/*
 * Covers sign-in, the cloud saved game, store review, notifications, screenshot sharing and
 * network time. OnSignSucc opens the saved game; OnPlayerDataOpenEvent then loads its data until a
 * first read has succeeded, and on later opens writes the bytes waiting in _saveDatas. SaveGame
 * stores its bytes there first, so a save that finds the game closed can reopen it and be written
 * from that event. Reviews run as a coroutine, and share results are posted to the dispatcher
 * before they reach the Lua function ShareBack.
 */
using System.Collections;
using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

public sealed partial class SdkComonent
{
    const string NoGameServices = "未设置Zv_PlayGameServices";

    // The cloud save carries the accumulated played time: earlier sessions (from the opened saved game) plus
    // this one, counted from the enable time.
    TimeSpan playedBefore, committedSession;

    // ------------------------------------------------------------ sign-in and the cloud saved game

    public void login()
    {
        if (_gameServer is null) { LogEx.Error(NoGameServices); return; }
        if (!_loginSucc) _gameServer.login();
    }

    public void login2()
    {
        if (_gameServer is null) { LogEx.Error(NoGameServices); return; }
        if (!_loginSucc) _gameServer.login2();
    }

    public bool isLoginSucc() => _loginSucc;

    /// <summary>
    /// The flag is set first, which turns further login calls into no-ops. The saved game is opened
    /// whether or not the game scene is ready, but the scripts are told only when it is.
    /// </summary>
    public void OnSignSucc()
    {
        _loginSucc = true;
        OpenSavedGame();
        PhoneDataManager.inst.OnOpenHandler(true);
        if (GameScene._init) SdkLua.Call("OnSignSucc");
    }

    /// <summary>
    /// The flag is not set here but in OnPlayerDataOpenEvent. A reopen uses the file name of the
    /// last metadata, so it returns to the same saved game; "save2021" serves when there is none.
    /// </summary>
    public void OpenSavedGame()
    {
        LogEx.Info("OpenSavedGame:" + isSaveGameOpen);
        if (isSaveGameOpen) return;
        string name = _game is { Filename.Length: > 0 } g ? g.Filename : "save2021";
        _gameServer?.OpenSavedGame(name);
    }

    public void OnPlayerDataOpenEvent(SavedGameMetadata? metadata)
    {
        LogEx.Info("OnPlayerDataOpenEvent");
        // Set for null metadata too, so OpenSavedGame then asks no more until SaveGame finds no
        // open game and clears the flag.
        isSaveGameOpen = true;
        if (metadata is null) return;
        _game = metadata;
        // the played time of earlier sessions: what the saved game holds, less this session's part already in it
        playedBefore = metadata.TotalTimePlayed - committedSession;
        // If the saved game holds 5 minutes and this session has already committed 8, the
        // difference is -3 and is taken as 0.
        if (playedBefore < TimeSpan.Zero) playedBefore = TimeSpan.Zero;
        if (_gameServer is null) { LogEx.Error(NoGameServices); return; }
        // The first read comes before any write, so the scripts see the cloud data before pending
        // bytes replace it.
        if (!readSuccess) _gameServer.LoadGameData(_game);
        else if (_game.IsOpen && _saveDatas is { Length: > 0 }) SaveGame(_saveDatas);
    }

    /// <summary>
    /// An empty read also counts as success, and the scripts then get onCloudData without an
    /// argument. Otherwise the bytes go into the shared UtilProxy.rval, which the next read resets,
    /// so a script should use the data during the call.
    /// </summary>
    public void OnPlayerDataReadEvent(byte[]? bytes)
    {
        LogEx.Info("OnPlayerDataReadEvent:" + (bytes?.Length ?? 0));
        readSuccess = true;
        if (bytes is { Length: >= 1 })
        {
            var rval = UtilProxy.rval ??= new TBinaryData(1);
            rval.Reset(bytes, 0, bytes.Length);
            SdkLua.Call("onCloudData", rval);
        }
        else SdkLua.Call("onCloudData");
    }

    /// <summary>
    /// The bytes are kept before any check, so a save made too early stays pending. Null clears the
    /// pending bytes and writes nothing.
    /// </summary>
    public void SaveGame(byte[]? bytes)
    {
        LogEx.Info("SaveGame:" + (bytes?.Length ?? -1));
        _saveDatas = bytes;
        if (bytes is null) return;
        if (_gameServer is null) { LogEx.Error(NoGameServices); return; }
        if (!isSaveGameOpen) return;
        if (_game is { IsOpen: true } game)
        {
            var session = DateTime.Now - mLoadedTime;
            // Recorded so that the next open can subtract it. With 40 minutes from before and 10
            // in this session, 50 are stored; reopening gives 50 - 10 = 40, and the session is not
            // counted twice.
            committedSession = session;
            _gameServer.SaveGame(game, bytes, playedBefore + session);
        }
        else
        {
            // OpenSavedGame returns at once while this flag is set, so it must be cleared first.
            // The bytes are written when the open event arrives.
            isSaveGameOpen = false;
            OpenSavedGame();
        }
    }

    public void OpenReview() => StartCoroutine(Review());

    /// <summary>
    /// Two steps: request a ticket, then launch the review with it. Each wait polls the task, so
    /// Result is read only after completion and does not block the main thread. An error or a
    /// missing ticket ends the coroutine before the launch.
    /// </summary>
    IEnumerator Review()
    {
        LogEx.Info("review1:");
        if (SdkLua.Hub is not { } hub) yield break;
        _reviewManager ??= hub.Review;
        var request = hub.Review.RequestReviewFlow();
        yield return new WaitUntil(() => request.IsCompleted);
        var result = request.Result;
        if (result.Error != "NoError" || result.Ticket is null)
        {
            LogEx.Info("review2:" + result.Error);
            yield break;
        }
        LogEx.Info("review3:");
        _playReviewInfo = result.Ticket;
        var launch = hub.Review.LaunchReviewFlow(_playReviewInfo);
        yield return new WaitUntil(() => launch.IsCompleted);
        _playReviewInfo = null;
        LogEx.Info(launch.Result.Error != "NoError" ? "review4:" + launch.Result.Error : "review5:");
    }

    public void ReportScore(int score, string id) { }
    public void ReportProgress(string id, double progress) { }
    public void ShowLeaderboard() { }
    public void ShowAchievementsUI() { }

    // ------------------------------------------------------------ notifications, sharing, time

    public void addNotification(int id, string? title, string? text, string? largeIcon, int isBadge, int time, string? key, int bestTime, int isWeekend)
    {
        LogEx.Info("not send1:" + id);
        if (_noti is null) return;
        LogEx.Info("not send2");
        _noti.addNotification(id, title, text, largeIcon, isBadge, time, key, bestTime, isWeekend);
    }

    public void CancelNotification()
    {
        if (_noti is null) return;
        LogEx.Info("not cancel");
        _noti.removeNotification(1);
    }

    /// <summary>Path of the shared screenshot in the persistent data folder.</summary>
    public static string ScreenshotPath => Path.Combine(Application.persistentDataPath, "screenshot.png");

    public void FacebookShare(Texture2D? texture, int itype = 0)
    {
        if (texture is null) return;
        string path = ScreenshotPath;
        byte[] png = texture.EncodeToPNG();
        // Written beside the target and then moved over it, so a failed write does not leave a
        // half-written screenshot under the final name.
        string tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // a full disk: nothing to share, and the scripts hear so as from a share that did not happen
            try { File.Delete(tmp); } catch (Exception) { /* never made, or it cannot go either */ }
            Engine.Debug.LogWarning($"the screenshot {path} cannot be written ({e.Message}); nothing is shared");
            SDKDispatcher.PostTask(() => ShareResult(false, itype));
            return;
        }
        LogEx.InfoFormat("截屏了一张照片: {0}", path);   // a notice, not an error: the share itself went well so far
        // Without a hub the screenshot stays on disk and ShareBack is not called.
        if (SdkLua.Hub is not { } hub) return;
        string title = ShareTitle;
        hub.Share.Share(path, title, title, hub.Settings.Share.TargetPackage,
            (shared, target) => SDKDispatcher.PostTask(() => ShareResult(shared, itype)));
    }

    /// <summary>
    /// The function reference is cached and looked up again once it is no longer alive. The
    /// observer hears the result even when the scripts have no ShareBack, and a Lua error in it is
    /// logged, not passed on to the dispatcher.
    /// </summary>
    static void ShareResult(bool shared, int itype)
    {
        if (luaFuncBack is not { IsAlive: true })
        {
            luaFuncBack?.Dispose();
            luaFuncBack = global::Lua.lua is null ? null : global::Lua.GetFunction("ShareBack");
        }
        SdkLua.Observer?.Invoke("ShareBack", new object?[] { shared });
        if (luaFuncBack is not { IsAlive: true }) return;
        try { luaFuncBack.Call(shared); }
        catch (LuaBridge.LuaException e) { LogEx.Error("ShareBack: " + e.Message); }
    }

    /// <summary>Drops the cached "ShareBack" reference (the Lua state goes).</summary>
    internal static void ReleaseLuaReferences()
    {
        luaFuncBack?.Dispose();
        luaFuncBack = null;
    }

    public void requestNetTime() => PhoneDataManager.inst.GetNetTime();

    /// <summary>
    /// Returns the stored value only; requestNetTime is the call that asks for it.
    /// </summary>
    public int GetNetTime() => PhoneDataManager.inst._NetTime;
}
