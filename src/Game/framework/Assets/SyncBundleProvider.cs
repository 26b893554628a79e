using Content.Bundles;
using Engine;

namespace GameWorld.Addressable;

/// <summary>
/// The bundle provider of the game's catalog. A local bundle file is opened at once (235 bytes of prefix
/// skipped), so loads from it finish inside the call; a remote one is downloaded, and the download is kept in
/// <see cref="list"/> for the next request of the same id. When the script bundle (a bundle whose file name
/// contains "lua") has been provided, <see cref="isInitBound"/> is set, also when it failed, so that
/// start-up never waits forever; a failed script bundle sets <see cref="isScriptBundleFailed"/>, which
/// start-up checks to stop with a clear error.
/// </summary>
public class SyncBundleProvider : BundleProvider
{
    public static bool isInitBound;

    /// <summary>The script bundle could not be opened or downloaded; start-up must stop.</summary>
    public static bool isScriptBundleFailed;

    /// <summary>Downloaded bundles waiting for the next request of the same id.</summary>
    public static Dictionary<string, ContentBundle> list = new(StringComparer.Ordinal);

    // the run's bundles and script-bundle state go at engine shutdown: a later run provides its own
    static SyncBundleProvider() => FrameHooks.EngineReset += ResetRunState;

    public override void Provide(BundleProvideHandle handle) => new SyncAssetBundleResource().Start(handle);

    /// <summary>http and https ids are remote; the scheme is compared without regard to case.</summary>
    internal static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether the id names the script bundle: "lua" in its file name (folder names do not count).</summary>
    internal static bool IsScriptBundle(string id)
    {
        string path = id;
        if (IsRemote(id) && Uri.TryCreate(id, UriKind.Absolute, out var uri)) path = uri.AbsolutePath;
        int cut = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return path[(cut + 1)..].Contains("lua", StringComparison.Ordinal);
    }

    static void ScriptBundleProvided(string id, bool ok)
    {
        if (!ok)
        {
            isScriptBundleFailed = true;
            Debug.LogError("the script bundle failed to open: " + id + "; start-up cannot load the scripts");
        }
        isInitBound = true;
    }

    public class SyncAssetBundleResource
    {
        ContentBundle? m_AssetBundle;

        public ContentBundle? GetAssetBundle() => m_AssetBundle;

        public void Start(BundleProvideHandle handle)
        {
            string id = handle.Location.InternalId;
            if (!IsRemote(id))
            {
                try { m_AssetBundle = ContentBundle.LoadFromFile(id, ContentBundle.PrefixLength); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Content.ContentException)
                {
                    m_AssetBundle = null;
                }
                if (m_AssetBundle is null) Debug.LogError("the bundle failed " + id);
                if (IsScriptBundle(id)) ScriptBundleProvided(id, m_AssetBundle is not null);
                handle.Complete(m_AssetBundle, m_AssetBundle is not null, null);
                return;
            }
            if (list.Remove(id, out var kept) && kept.IsLoaded)
            {
                // a download kept for this id; one the package has unloaded since is fetched again
                m_AssetBundle = kept;
                handle.Complete(m_AssetBundle, true, null);
                return;
            }
            var request = handle.System.RequestBundle(id, handle.Location.Size);
            request.OnDone(r =>
            {
                if (r.Bundle is null)
                {
                    Debug.LogError("the bundle failed :" + r.error);
                    if (IsScriptBundle(id)) ScriptBundleProvided(id, false);
                    handle.Complete(null, false, r.Error);
                    return;
                }
                m_AssetBundle = r.Bundle;
                list.TryAdd(id, r.Bundle);
                if (IsScriptBundle(id)) ScriptBundleProvided(id, true);
                handle.Complete(m_AssetBundle, true, null);
            });
        }
    }

    static void ResetRunState()
    {
        isInitBound = false;
        isScriptBundleFailed = false;
        list.Clear();
    }
}
