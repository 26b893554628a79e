/*
 * Signs the player in, then opens, reads and commits a saved game through SdkLua.Hub, handing
 * results to _sdk. Opening yields the metadata that reading and saving take as an argument, so a
 * caller opens first. Without a hub a request ends with no callback. The static class at the end
 * serves another platform: its init logs, and its report and show methods have empty bodies.
 */
using CoreFoundation;
using Engine;
using Sdk;

/// <summary>
/// Sign-in and the one cloud saved game for the facade. Every answer of the game services reaches the facade
/// on the main thread (through the dispatcher), and only on success; failures end with a console line.
/// </summary>
public sealed class Zv_PlayGameServices : GameBehaviour
{
    public bool dontDestroyOnLoad = true;
    /// <summary>
    /// While this is null, answers are still logged and an opened game is still kept, but nobody is
    /// told.
    /// </summary>
    public SdkComonent? _sdk;
    /// <summary>
    /// Metadata from the last successful open; a failed open leaves the earlier value in place.
    /// </summary>
    SavedGameMetadata? _game;

    internal SavedGameMetadata? Game => _game;

    protected override void OnEnable()
    {
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
    }

    public void login()
    {
        if (SdkLua.Hub is not { } hub) return;
        hub.GameServices.DebugLogging = true;
        Authenticate(hub);
    }

    public void login2()
    {
        if (SdkLua.Hub is { } hub) Authenticate(hub);
    }

    void Authenticate(SdkHub hub) => hub.GameServices.Authenticate(status => SDKDispatcher.PostTask(() =>
    {
        Engine.Debug.Log("sign in:" + (int)status);
        if (status == SignInStatus.Success) _sdk?.OnSignSucc();
    }));

    public void OpenSavedGame(string filename)
    {
        SdkLua.Hub?.GameServices.OpenWithAutomaticConflictResolution(filename, ConflictPolicy.UseLongestPlaytime, (status, game) => SDKDispatcher.PostTask(() =>
        {
            Engine.Debug.Log("open saved game:" + status);
            // Success with a null game stops here too, so the facade is not handed null.
            if (status != SavedGameRequestStatus.Success || game is null) return;
            _game = game;
            _sdk?.OnPlayerDataOpenEvent(game);
        }));
    }

    public void LoadGameData(SavedGameMetadata game)
    {
        SdkLua.Hub?.GameServices.ReadBinaryData(game, (status, data) => SDKDispatcher.PostTask(() =>
        {
            Engine.Debug.Log("read saved game:" + status + (data is null ? "" : "," + data.Length));
            // A successful read without data reaches the facade as an empty array, not null.
            if (status == SavedGameRequestStatus.Success) _sdk?.OnPlayerDataReadEvent(data ?? Array.Empty<byte>());
        }));
    }

    public void SaveGame(SavedGameMetadata game, byte[] savedData, TimeSpan totalPlaytime)
    {
        // savedData must not be null: its length is read before the hub is looked up.
        Engine.Debug.Log("save game bytes:" + savedData.Length);
        string description = "Saved game at " + DateTime.Now;
        SdkLua.Hub?.GameServices.CommitUpdate(game, totalPlaytime, description, savedData, (status, _) =>
            SDKDispatcher.PostTask(() => Engine.Debug.Log("commit saved game:" + status)));
    }
}

/// <summary>The other platform's social service: acts only on that platform, so here it only writes its first line.</summary>
public static class Zv_GameCenter
{
    public static bool _login_succ;

    static bool OnThatPlatform => Application.platform == RuntimePlatform.IPhonePlayer;

    public static void init()
    {
        Engine.Debug.Log("gameCenter0");
        if (!OnThatPlatform) return;
        Engine.Debug.Log("gameCenter1");
        _login_succ = false;
        Engine.Debug.Log("gameCenter2False");
    }

    public static void ReportScore(int score, string leaderboardID) { }
    public static void ReportProgress(string achievementID, double progress) { }
    public static void ShowLeaderboard() { }
    public static void ShowAchievementsUI() { }
}
