/*
 * Issues more load requests than the manager starts at once and checks that a reused request
 * carries nothing over from the one before it. Both tests install the fixture's content, issue
 * their loads, then call Update in a bounded loop until RunningCount is zero. The first compares
 * the exact order of parameter:name records that Record leaves in done. The second holds weak
 * references to the request data and expects the collector to take them once the callbacks have
 * run.
 */
using System.Runtime.CompilerServices;
using GameWorld.Addressable;

namespace Game.Tests.framework.Assets;

/// <summary>Finished tasks and waiting entries are reused: a reused one must carry only its new request.</summary>
[Collection("Assets")]
public sealed class AddressableMgrRecyclingTests : AddressableTest
{
    [Fact]
    public void ReusedTasksAndWaitingEntriesHandEachCallbackItsOwnRequest()
    {
        f.Install();
        // three rounds over the limit: assets, instances, failures and a label, with a request made from a
        // callback and a callback that raises; every round reuses what the one before finished with
        var expected = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            done.Clear();
            expected.Clear();
            for (int i = 0; i < 12; i++)
            {
                string tag = $"{round}.{i}";
                // In round 1, i = 4 loads t04 as a text and expects "1.4:t04", i = 5 expects the
                // prefab's "Buoy", and i = 6 and 7 expect null. With the outer request a round
                // makes 13, so three wait behind the ten that run.
                switch (i % 4)
                {
                    case 0: AddressableMgr.loadAsset($"Texts/t{i:00}.txt", _action: Record, _action_params: tag); expected.Add($"{tag}:t{i:00}"); break;
                    case 1: AddressableMgr.loadAsset("Prefabs/buoy.prefab", _action: Record, _action_params: tag); expected.Add($"{tag}:Buoy"); break;
                    case 2: AddressableMgr.loadAsset("Texts/missing.txt", _action: Record, _action_params: tag); expected.Add($"{tag}:null"); break;
                    default: AddressableMgr.loadAsset("ignored", "config", _action: Record, _action_params: tag); expected.Add($"{tag}:null"); break;
                }
            }
            AddressableMgr.loadAsset("Texts/t00.txt", _action: (o, p) =>
            {
                Record(o, p);
                // The nested request goes out before the throw, so one callback covers both
                // re-entry and an exception; the outer slot must still come free for the counts to
                // reach zero.
                AddressableMgr.loadAsset("Texts/t11.txt", _action: Record, _action_params: "inner");
                throw new InvalidOperationException("callback failed");
            }, _action_params: "outer");
            expected.Add("outer:t00");
            expected.Add("inner:t11");

            // The frame limit turns a stuck request into a failed assert rather than an endless
            // loop.
            for (int frame = 0; frame < 6 && AddressableMgr.RunningCount > 0; frame++) f.System.Update();
            Assert.Equal(expected, done);
            Assert.Equal((0, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
        }
        Assert.Equal(3, f.Log.Count(l => l.Contains("callback failed")));
    }

    [Fact]
    public void AFinishedRequestKeepsNothingOfItsOwnAlive()
    {
        f.Install();
        var data = Start();
        for (int frame = 0; frame < 4 && AddressableMgr.RunningCount > 0; frame++) f.System.Update();
        Assert.Equal(12, done.Count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(data, w => Assert.False(w.IsAlive));
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test can keep a data object reachable while
    /// the collector runs.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference[] Start()
    {
        var refs = new WeakReference[12];
        for (int i = 0; i < 12; i++)   // two of them wait, so waiting entries are reused too
        {
            var data = new object();
            var parameter = new object();
            refs[i] = new WeakReference(data);
            AddressableMgr.loadAsset($"Texts/t{i:00}.txt", data: data, _action: (o, p) => done.Add(o?.name ?? "null"), _action_params: parameter);
        }
        return refs;
    }
}
