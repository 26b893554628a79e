/*
 * Runs the catalog update as two coroutines, with Update as the watchdog beside them. checkUpdate
 * initialises the content system and looks for newer catalogs; if it finds some, it stores their
 * list and starts download, which applies them. The coroutines and the watchdog share the flags
 * below, and checkingUpdate alone decides whether time is counted.
 */
using System.Collections;
using System.Diagnostics;
using Content;
using Content.Operations;
using Engine;
using Debug = Engine.Debug;

namespace GameWorld.Addressable;

/// <summary>
/// Scene component that, before its first frame, initialises the content package, asks whether newer
/// catalogs exist and, when some do, switches to them. A watchdog gives up when the initialisation takes more
/// than <see cref="CHECKTIMEMAX"/> seconds; its count starts again with every check.
/// </summary>
public class AddressableUpdate : GameBehaviour
{
    bool checkingUpdate;
    bool needUpdate;
    bool isUpdating;
    float checkUpdateTime;
    const int CHECKTIMEMAX = 5;
    List<string> needUpdateCatalogs = new();
    ContentOperation<List<string>>? updateHandle;

    internal bool NeedUpdate => needUpdate;
    internal bool IsUpdating => isUpdating;
    internal bool CheckingUpdate => checkingUpdate;

    protected override void Start() => StartCoroutine(checkUpdate());

    public void StartCheckUpdate() => StartCoroutine(checkUpdate());

    public void StartDownLoad()
    {
        // Does nothing until a check has found catalogs, so an early call from outside is
        // harmless.
        if (needUpdate) StartCoroutine(download());
    }

    public void Skip() { }

    protected override void Update()
    {
        if (!checkingUpdate) return;
        // Unscaled time keeps the watchdog counting while the game's time scale is zero.
        checkUpdateTime += Time.unscaledDeltaTime;
        if (checkUpdateTime > CHECKTIMEMAX)
        {
            // Cleared first, so the timeout is reported once and not on each later frame. Stopping
            // the coroutines then leaves checkUpdate at its wait for the initialisation.
            checkingUpdate = false;
            StopAllCoroutines();
            Debug.Log("Connect Timed Out");
        }
    }

    IEnumerator checkUpdate()
    {
        if (ContentSystem.Current is not { } system) yield break;
        checkUpdateTime = 0f;
        checkingUpdate = true;
        var init = system.InitializeAsync();
        yield return init;

        var watch = Stopwatch.StartNew();
        var check = system.CheckForCatalogUpdates();
        // Ends the timed part: the wait for the catalog check below has no limit.
        checkingUpdate = false;
        Debug.Log(string.Format("检测时长 {0}ms", (long)watch.Elapsed.TotalMilliseconds));
        yield return check;

        // A null or empty list counts as nothing to update, the same as a failed check.
        if (check.Status == OperationStatus.Succeeded && check.Result is { Count: > 0 } catalogs)
        {
            needUpdate = true;
            needUpdateCatalogs = catalogs;
        }
        if (needUpdate) StartDownLoad();
        system.Release(check);
    }

    IEnumerator download()
    {
        if (ContentSystem.Current is not { } system) yield break;
        isUpdating = true;
        updateHandle = system.UpdateCatalogs(needUpdateCatalogs);
        yield return updateHandle;
        isUpdating = false;
        system.Release(updateHandle);
        updateHandle = null;
    }
}
