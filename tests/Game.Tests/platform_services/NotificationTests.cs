/*
 * Checks how Zv_Notification picks fire times, keeps its sorted list, saves it to noti.data and
 * reads it back. Each test that needs a component builds a Store, which puts settable clocks
 * behind the static Now and RealTime delegates and removes them again on disposal. Tests then add
 * or remove notifications and compare three places that must agree: the component's list, the
 * bytes on disk and the hub's scheduled entries. Calls to the scripts are read from the fixture's
 * record.
 */
using Assets.Scripts.ZvSDK;
using Engine;
using GameWorld.Luas.Proxies;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class NotificationTests
{
    /// <summary>
    /// A fixed start makes the expected dates constant: the next Saturday is 11 January, three days
    /// on, and the one after it is the 18th.
    /// </summary>
    static readonly DateTime Wednesday = new(2025, 1, 8, 10, 15, 30, DateTimeKind.Local);

    [Theory]
    [InlineData(3600, 1, "2025-01-11T00:00:00")]   // Wednesday: moved to Saturday 00:00:00
    [InlineData(3600, 0, "2025-01-08T11:15:30")]
    [InlineData(3 * 86400, 1, "2025-01-11T10:15:30")] // lands on Saturday: stays
    [InlineData(4 * 86400, 1, "2025-01-12T10:15:30")] // Sunday: stays
    [InlineData(5 * 86400, 1, "2025-01-18T00:00:00")] // Monday: that week's Saturday
    public void FireTimeAndWeekendRule(int seconds, int weekend, string expected)
    {
        Assert.Equal(expected, Zv_Notification.FireTime(Wednesday, seconds, weekend).ToString("s"));
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture's folder and hub exist by
    /// the time the component is added. The clocks are replaced before that too, because the
    /// component already reads its store when it starts.
    /// </summary>
    sealed class Store : IDisposable
    {
        public readonly SdkFixture F = new();
        public DateTime Now = Wednesday;
        /// <summary>
        /// Wall time and real time are separate values. A test that moves one has to move the other
        /// itself if both matter.
        /// </summary>
        public float Real = 50f;
        public Zv_Notification N;

        public Store()
        {
            Zv_Notification.Now = () => Now;
            Zv_Notification.RealTime = () => Real;
            N = new GameObject("noti").AddComponent<Zv_Notification>();
        }

        public byte[] Bytes => File.ReadAllBytes(N._path);

        public void Dispose()
        {
            // The delegates are static and capture this Store, so leaving them in place would give
            // later tests its frozen clocks.
            Zv_Notification.Now = static () => DateTime.Now;
            Zv_Notification.RealTime = static () => Time.realtimeSinceStartup;
            F.Dispose();
        }
    }

    [Fact]
    public void StoreFileBytes()
    {
        using var s = new Store();
        s.N.addNotification(5, "abc", null, "", 2, 10, "k", 0, 0);
        s.N.removeNotification(5);
        // An empty store is six bytes: the 16-bit version 1 and a 32-bit count of 0, both
        // little-endian.
        Assert.Equal(Convert.FromHexString("010000000000"), s.Bytes);
        s.N.addNotification(5, "abc", null, "i", 2, 10, "k", 0, 0);
        long ticks = Wednesday.AddSeconds(10).Ticks;
        // After version and count comes the record: id 5, the length-prefixed title, a null text
        // written as length 0, the icon, the integer 2, eight bytes of local ticks and the key.
        var expected = Convert.FromHexString("0100" + "01000000" + "05000000" + "03616263" + "00" + "0169" + "02000000"
            + Convert.ToHexString(BitConverter.GetBytes(ticks)) + "016B");
        Assert.Equal(expected, s.Bytes);
        Assert.False(File.Exists(s.N._path + ".tmp"));
    }

    [Fact]
    public void AStoreThatCannotBeWrittenIsSaidOnceAndTheNotificationsStayScheduled()
    {
        using var s = new Store();
        using var log = new Harbor.Testing.EngineLog();
        for (int id = 1; id <= 2; id++)
        {
            // The link makes the temporary file open normally but fail on writing. It must be gone
            // after each attempt, or creating it again in the second round would throw.
            File.CreateSymbolicLink(s.N._path + ".tmp", "/dev/full"); // every write fails: no space left on device
            s.N.addNotification(id, "t", "", "", 0, 10 * id, "", 0, 0);
            Assert.False(File.Exists(s.N._path + ".tmp"));
        }
        Assert.Single(log.Warnings, w => w.Contains("noti.data") && w.Contains("cannot be written"));
        Assert.Equal(new[] { 1, 2 }, s.N._notiList.Select(n => n.id));
        Assert.Equal(2, s.F.Hub.Notifications.Scheduled.Count);
    }

    [Fact]
    public void AddingAnIdAgainKeepsOneRecordResortedAndEqualTimesGoAfter()
    {
        using var s = new Store();
        s.N.addNotification(5, "a", "", "", 0, 100, "", 0, 0);
        s.N.addNotification(6, "b", "", "", 0, 50, "", 0, 0);
        s.N.addNotification(7, "c", "", "", 0, 50, "", 0, 0);
        // The order is by fire time: 6 and 7 share second 50 and keep the order they were added
        // in, and 5 follows at second 100.
        Assert.Equal(new[] { 6, 7, 5 }, s.N._notiList.Select(n => n.id));
        // The same id replaces its record, and the new time of 10 seconds moves it from last place
        // to first.
        s.N.addNotification(5, "a2", "", "", 0, 10, "", 0, 0);
        Assert.Equal(new[] { 5, 6, 7 }, s.N._notiList.Select(n => n.id));
        Assert.Equal("a2", s.N._notiList[0].title);
        Assert.Equal(3, s.F.Hub.Notifications.Scheduled.Count);
    }

    [Fact]
    public void InGameCancelOneSecondBeforeTheFireTime()
    {
        using var s = new Store();
        s.N.addNotification(1, "A", "", "", 0, 10, "", 0, 0);
        s.N.addNotification(2, "B", "", "", 0, 20, "", 0, 0);
        Assert.True(s.N.HasNext);
        // Next is on the real-time clock: 50 now, plus 10 seconds, minus the one-second lead,
        // gives 59.
        Assert.Equal(50f + 9, s.N.Next);
        s.Real = 58.9f;
        s.F.Engine.Frames(1);
        Assert.Equal(2, s.N._notiList.Count);
        s.Real = 59f;
        // Wall time moves by the same nine seconds, since the next cancel time is worked out from
        // it: 20 - 9 - 1 = 10 seconds after 59.
        s.Now = Wednesday.AddSeconds(9);
        s.F.Engine.Frames(1);
        Assert.Equal(new[] { 2 }, s.N._notiList.Select(n => n.id));
        Assert.Equal(59f + 10, s.N.Next);
        s.N.removeNotification(2);
        Assert.False(s.N.HasNext);
    }

    [Fact]
    public void ReadingTheStoreReschedulesTheFutureAndReportsTheExpired()
    {
        using var s = new Store();
        s.N.addNotification(3, "past", "", "", 0, 10, "", 0, 0);
        s.N.addNotification(4, "future", "", "", 0, 1000, "", 0, 0);
        // Only the list in memory is emptied. The file still holds both records, so read() has
        // something to restore.
        s.N._notiList.Clear();
        s.Now = Wednesday.AddSeconds(100);
        // Drops the calls recorded so far, so that the checks below see only what read() causes.
        s.F.TakeCalls();
        s.N.read();
        Assert.Equal(new[] { 4 }, s.N._notiList.Select(n => n.id));
        // the store is read when the component starts, before the scripts run: the call waits for them
        s.F.Engine.Frames(2);
        Assert.Empty(s.F.TakeCalls());
        GameScene._init = true;
        s.F.Engine.Frames(1);
        Assert.Equal(new[] { "noti_expire(3)" }, s.F.TakeCalls());
        s.F.Engine.Frames(1);
        Assert.Empty(s.F.TakeCalls());
        // once they run, a read reports at once
        s.N.addNotification(8, "past", "", "", 0, 10, "", 0, 0);
        s.Now = Wednesday.AddSeconds(200);
        s.N._notiList.Clear();
        s.N.read();
        Assert.Equal(new[] { "noti_expire(8)" }, s.F.TakeCalls().Where(c => c.StartsWith("noti_expire")));
    }

    [Fact]
    public void AFullDiskRefusesTheNotification()
    {
        using var s = new Store();
        UtilProxy._save_fail = true;
        s.N.addNotification(1, "A", "", "", 0, 10, "", 0, 0);
        // A refused notification leaves no trace in the list and creates no file.
        Assert.Empty(s.N._notiList);
        Assert.False(File.Exists(s.N._path));
        UtilProxy._save_fail = false;
    }

    [Fact]
    public void RandomAndTruncatedStoreFilesGiveAClearError()
    {
        using var s = new Store();
        for (int i = 0; i < 4; i++) s.N.addNotification(i, "title " + i, "text ✓", "icon", i, 100 + i, "key" + i, 0, 0);
        var good = s.Bytes;
        // The fixed seed repeats the same 4000 inputs on every run, so a failure can be
        // reproduced.
        var rnd = new System.Random(77);
        for (int i = 0; i < 4000; i++)
        {
            byte[] b;
            // Three kinds of damage take turns: a prefix that is always shorter than the good
            // file, one byte overwritten, and pure noise of up to 199 bytes.
            if (i % 3 == 0) b = good.AsSpan(0, rnd.Next(0, good.Length)).ToArray();
            else if (i % 3 == 1) { b = (byte[])good.Clone(); b[rnd.Next(b.Length)] = (byte)rnd.Next(256); }
            else { b = new byte[rnd.Next(0, 200)]; rnd.NextBytes(b); }
            // Damaged input may still parse, which is accepted. A failure has to be
            // InvalidDataException with the store's prefix; another exception type escapes and
            // fails the test.
            try { NotificationStoreReader.ReadAll(b); }
            catch (InvalidDataException e) { Assert.StartsWith("notification store", e.Message); }
        }
        Assert.Equal(4, NotificationStoreReader.ReadAll(good).Count);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("count too large")]
    public void ADamagedStoreKeepsTheRecordsBeforeTheFaultAndIsKeptAsideBeforeTheNextSave(string damage)
    {
        using var s = new Store();
        s.N.addNotification(1, "A", "", "", 0, 100, "", 0, 0);
        s.N.addNotification(2, "B", "", "", 0, 200, "", 0, 0);
        var good = s.Bytes;
        // With an empty key, the last three bytes are the key's length byte and two bytes of the
        // ticks. The second record becomes unreadable and the first stays whole.
        byte[] bad = damage == "cut short" ? good[..^3] : (byte[])good.Clone();
        // Offset 2 is the count, just after the version. Claiming 1000 records lets both real ones
        // be read before the data runs out.
        if (damage != "cut short") BitConverter.GetBytes(1000).CopyTo(bad, 2);
        File.WriteAllBytes(s.N._path, bad);
        // Clears the hub, so whatever is scheduled afterwards must come from the second
        // component's read.
        s.F.Hub.Notifications.CancelNotification(1);
        s.F.Hub.Notifications.CancelNotification(2);

        var again = new GameObject("noti2").AddComponent<Zv_Notification>();
        int[] kept = damage == "cut short" ? new[] { 1 } : new[] { 1, 2 };
        Assert.Equal(kept, again._notiList.Select(n => n.id));
        Assert.Equal(kept, s.F.Hub.Notifications.Scheduled.Keys.Order());
        Assert.Contains(s.F.Log.Texts(), l => l.Contains("noti read failed"));
        // Reading alone leaves the damaged file as it was; it is set aside only when the next save
        // would replace it.
        Assert.Equal(bad, File.ReadAllBytes(again._path));

        again.addNotification(3, "C", "", "", 0, 300, "", 0, 0);
        string folder = Path.GetDirectoryName(again._path)!;
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "noti.data.corrupt-*"))));
        Assert.Equal(kept.Append(3), NotificationStoreReader.ReadAll(File.ReadAllBytes(again._path)).Select(n => n.id));
        // This save replaces a good file, so the number of kept copies stays at one.
        again.addNotification(4, "D", "", "", 0, 400, "", 0, 0);
        Assert.Single(Directory.GetFiles(folder, "noti.data.corrupt-*"));
    }
}
