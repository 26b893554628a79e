/*
 * Puts damaged save2021.json records in front of the simulated saved-game service and checks how
 * opening and committing recover. SignedIn builds a hub without delays and signs the player in;
 * Open then requests the game and waits for the worker before returning the answers. One test
 * follows chosen kinds of damage through a full recovery, and the other applies 300 random
 * mutations and demands one answer for each.
 */
using System.Text;

namespace Sdk.Tests;

/// <summary>A damaged saved-game record gives the failed answer, is kept aside, and the next open and commit make a good one.</summary>
public class SavedGameRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees the records or log lines of
    /// another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("sdk-record-").FullName;
    readonly List<string> log = new();

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The hub comes back already signed in, because WaitIdle lets the authentication answer arrive
    /// first. The caller must dispose it.
    /// </summary>
    SdkHub SignedIn()
    {
        var s = new SdkSettings { DelayMs = 0 };
        s.Sntp.LoopbackServer = false;
        s.GameServices.SignInDelayMs = 0;
        var hub = new SdkHub(s, folder, log.Add, attachToFrames: false);
        hub.GameServices.Authenticate(_ => { });
        hub.Worker.WaitIdle();
        return hub;
    }

    string Record => Path.Combine(folder, "cloud-saves", "save2021.json");

    /// <summary>
    /// Gathers the answers in a list instead of keeping the last, so a missing or doubled callback
    /// shows in the count.
    /// </summary>
    static List<(SavedGameRequestStatus Status, SavedGameMetadata? Game)> Open(SdkHub hub)
    {
        var answers = new List<(SavedGameRequestStatus, SavedGameMetadata?)>();
        hub.GameServices.OpenWithAutomaticConflictResolution("save2021", ConflictPolicy.UseLongestPlaytime, (st, g) => answers.Add((st, g)));
        hub.Worker.WaitIdle();
        return answers;
    }

    /// <summary>
    /// The cases cover a wrong field type, a wrong root type, a negative time, a number far beyond
    /// a 64-bit integer, an unreadable date and a record cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("{\"modified\":[]}")]
    [InlineData("[1,2]")]
    [InlineData("{\"playedMs\":-5,\"description\":\"\",\"modified\":\"2025-01-01T00:00:00Z\"}")]
    [InlineData("{\"playedMs\":9e99,\"description\":\"\",\"modified\":\"2025-01-01T00:00:00Z\"}")]
    [InlineData("{\"playedMs\":1,\"description\":\"\",\"modified\":\"yesterday\"}")]
    [InlineData("{\"playedMs\":1,\"desc")]
    public void ADamagedRecordFailsTheOpenOnceAndTheNextCommitWritesAGoodOne(string damaged)
    {
        using var hub = SignedIn();
        Directory.CreateDirectory(Path.GetDirectoryName(Record)!);
        File.WriteAllText(Record, damaged);

        var first = Assert.Single(Open(hub));
        Assert.Equal((SavedGameRequestStatus.InternalError, null), first);
        // The damaged file must leave its place but survive unchanged under a .corrupt- name;
        // otherwise the next open would meet it again, or its contents would be lost.
        Assert.False(File.Exists(Record));
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(Record)!, "save2021.json.corrupt-*"))));

        // With the record out of the way, this open starts afresh and supplies the metadata that
        // the commit needs.
        var (status, game) = Assert.Single(Open(hub));
        Assert.Equal(SavedGameRequestStatus.Success, status);
        SavedGameRequestStatus? committed = null;
        hub.GameServices.CommitUpdate(game!, TimeSpan.FromSeconds(42), "Saved game at now", new byte[] { 7 }, (st, _) => committed = st);
        hub.Worker.WaitIdle();
        Assert.Equal(SavedGameRequestStatus.Success, committed);
        // Opening again reads back what the commit stored, so the 42 seconds show that the new
        // record is well formed.
        var reopened = Assert.Single(Open(hub));
        Assert.Equal(TimeSpan.FromSeconds(42), reopened.Game!.TotalTimePlayed);
        Assert.DoesNotContain(log, l => l.Contains("a simulated answer failed"));
    }

    [Fact]
    public void EveryMutationOfARecordGetsExactlyOneAnswer()
    {
        using var hub = SignedIn();
        Directory.CreateDirectory(Path.GetDirectoryName(Record)!);
        byte[] good = Encoding.UTF8.GetBytes("{\"playedMs\":1237,\"description\":\"Saved game at 12/27/2026 21:22:34\",\"modified\":\"2026-12-27T21:22:34.5147002Z\"}");
        var random = new Random(2021);
        int failed = 0;
        for (int i = 0; i < 300; i++)
        {
            var bytes = good.ToList();
            // Makes one to three edits, and stops early once nothing is left, since indexing an
            // empty list would throw.
            for (int k = random.Next(1, 4); k > 0 && bytes.Count > 0; k--)
            {
                int at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.RemoveAt(at); break;
                    // The string holds 13 characters, mostly JSON punctuation, so that inserts are
                    // likely to disturb the structure.
                    case 2: bytes.Insert(at, (byte)"{}[]\":,-0e9tn"[random.Next(13)]); break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            // Creates the file again if the previous round's record was moved aside, and replaces
            // it otherwise.
            File.WriteAllBytes(Record, bytes.ToArray());
            var answers = Open(hub);
            Assert.True(answers.Count == 1, $"mutation {i}: {answers.Count} answers for {Encoding.UTF8.GetString(bytes.ToArray())}\n" + string.Join("\n", log.TakeLast(3)));
            var answer = answers[0];
            // Metadata must be present exactly when the open succeeds.
            Assert.Equal(answer.Status == SavedGameRequestStatus.Success, answer.Game is not null);
            if (answer.Status != SavedGameRequestStatus.Success) failed++;
        }
        // Guards against an empty test: some mutations must be refused, and some, such as a
        // changed letter in the description, must still open.
        Assert.InRange(failed, 1, 299);
        Assert.DoesNotContain(log, l => l.Contains("a simulated answer failed"));
    }
}
