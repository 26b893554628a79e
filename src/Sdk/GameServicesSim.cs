using System.Globalization;
using System.Text.Json;

namespace Sdk;

/// <summary>Sign-in status: success 0, internal error 1, cancelled 2.</summary>
public enum SignInStatus { Success = 0, InternalError = 1, Canceled = 2 }

/// <summary>Saved-game request status: success 1, timeout -1, internal error -2, authentication error -3, bad input -4.</summary>
public enum SavedGameRequestStatus { Success = 1, TimeoutError = -1, InternalError = -2, AuthenticationError = -3, BadInputError = -4 }

/// <summary>How an open resolves two versions of one saved game.</summary>
public enum ConflictPolicy { UseLongestPlaytime, UseMostRecentlySaved }

/// <summary>An opened saved game: its name, played time and description.</summary>
public sealed class SavedGameMetadata
{
    public required string Filename { get; init; }
    public TimeSpan TotalTimePlayed { get; init; }
    public string Description { get; init; } = "";
    public DateTime LastModifiedUtc { get; init; }
    public bool IsOpen { get; internal set; } = true;
}

/// <summary>
/// Simulated game services: sign-in after a delay, saved games opened with a conflict policy, read and committed
/// with a metadata update. Each saved game is kept as files in a folder of the data folder: "NAME.bin" with the
/// bytes and "NAME.json" with the metadata, both written atomically. An outcome "conflict" makes a second
/// version appear at the next open, which the policy resolves.
/// </summary>
public sealed class GameServicesSim
{
    readonly GameServicesSettings settings;
    readonly SdkWorker worker;
    readonly SdkEventLog events;
    readonly string folder;
    readonly OutcomeScript signIns, requests;
    int signedIn;

    public GameServicesSim(GameServicesSettings settings, string dataFolder, SdkWorker worker, SdkEventLog events)
    {
        this.settings = settings;
        this.worker = worker;
        this.events = events;
        folder = Path.Combine(dataFolder, string.IsNullOrWhiteSpace(settings.Folder) ? "cloud-saves" : Path.GetFileName(settings.Folder));
        signIns = new OutcomeScript(settings.SignInOutcomes, "success");
        requests = new OutcomeScript(settings.SavedGameOutcomes, "success");
    }

    public bool DebugLogging { get; set; }
    public bool IsSignedIn => Volatile.Read(ref signedIn) == 1;
    public string? PlayerId => IsSignedIn ? settings.PlayerId : null;
    public string Folder => folder;

    public void Authenticate(Action<SignInStatus> answer)
    {
        string outcome = signIns.Next();
        events.Record("gameservices", "authenticate", ("outcome", outcome));
        worker.After(() =>
        {
            var status = outcome switch { "success" => SignInStatus.Success, "cancelled" or "cancel" => SignInStatus.Canceled, _ => SignInStatus.InternalError };
            if (status == SignInStatus.Success) Volatile.Write(ref signedIn, 1);
            events.Record("gameservices", "authenticated", ("status", status.ToString()));
            answer(status);
        }, settings.SignInDelayMs);
    }

    static bool ValidName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && name[0] != '.';

    SavedGameRequestStatus NextStatus(out bool conflict)
    {
        string o = requests.Next();
        conflict = o == "conflict";
        return o switch
        {
            "success" or "conflict" => SavedGameRequestStatus.Success,
            "timeout" => SavedGameRequestStatus.TimeoutError,
            _ => SavedGameRequestStatus.InternalError,
        };
    }

    public void OpenWithAutomaticConflictResolution(string filename, ConflictPolicy policy, Action<SavedGameRequestStatus, SavedGameMetadata?> answer)
    {
        bool conflict = false;
        var status = IsSignedIn ? NextStatus(out conflict) : SavedGameRequestStatus.AuthenticationError;
        if (!ValidName(filename)) status = SavedGameRequestStatus.BadInputError;
        events.Record("gameservices", "open", ("name", filename), ("policy", policy.ToString()), ("status", status.ToString()), ("conflict", conflict));
        worker.After(() =>
        {
            if (status != SavedGameRequestStatus.Success) { answer(status, null); return; }
            SavedGameMetadata? current;
            try
            {
                current = ReadMeta(filename);
                if (conflict && current is not null)
                {
                    // the other device's version: the same bytes, played for a shorter time, saved later
                    var other = new SavedGameMetadata { Filename = filename, TotalTimePlayed = current.TotalTimePlayed / 2, Description = "other device", LastModifiedUtc = DateTime.UtcNow };
                    var keep = policy == ConflictPolicy.UseLongestPlaytime
                        ? (other.TotalTimePlayed > current.TotalTimePlayed ? other : current)
                        : (other.LastModifiedUtc > current.LastModifiedUtc ? other : current);
                    events.Record("gameservices", "conflictResolved", ("name", filename), ("keptPlayedMs", (long)keep.TotalTimePlayed.TotalMilliseconds));
                    if (!ReferenceEquals(keep, current)) WriteMeta(keep);
                    current = keep;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                // a damaged record is kept aside: this open fails, the next one starts a fresh record that the next
                // commit fills
                string? aside = e is JsonException or InvalidDataException ? DamagedFile.SetAside(MetaPath(filename), out _) : null;
                events.Record("gameservices", "openFailed", ("name", filename), ("error", e.Message), ("keptAside", aside is null ? null : Path.GetFileName(aside)));
                answer(SavedGameRequestStatus.InternalError, null);
                return;
            }
            answer(status, current ?? new SavedGameMetadata { Filename = filename, LastModifiedUtc = DateTime.UtcNow });
        });
    }

    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> answer)
    {
        var status = IsSignedIn && game.IsOpen ? SavedGameRequestStatus.Success : SavedGameRequestStatus.AuthenticationError;
        worker.After(() =>
        {
            byte[]? data = null;
            if (status == SavedGameRequestStatus.Success)
            {
                try
                {
                    string path = DataPath(game.Filename);
                    data = File.Exists(path) ? File.ReadAllBytes(path) : Array.Empty<byte>();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { status = SavedGameRequestStatus.InternalError; }
            }
            events.Record("gameservices", "read", ("name", game.Filename), ("status", status.ToString()), ("bytes", data?.Length ?? 0));
            answer(status, data);
        });
    }

    public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> answer)
    {
        var status = IsSignedIn && game.IsOpen ? SavedGameRequestStatus.Success : SavedGameRequestStatus.AuthenticationError;
        byte[] copy = (byte[])data.Clone();
        worker.After(() =>
        {
            SavedGameMetadata? meta = null;
            if (status == SavedGameRequestStatus.Success)
            {
                try
                {
                    meta = new SavedGameMetadata { Filename = game.Filename, TotalTimePlayed = playedTime, Description = description, LastModifiedUtc = DateTime.UtcNow };
                    Directory.CreateDirectory(folder);
                    WriteAtomically(DataPath(game.Filename), copy);
                    WriteMeta(meta);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { status = SavedGameRequestStatus.InternalError; meta = null; }
            }
            events.Record("gameservices", "commit", ("name", game.Filename), ("status", status.ToString()), ("bytes", copy.Length),
                ("playedMs", (long)playedTime.TotalMilliseconds), ("description", description));
            answer(status, meta);
        });
    }

    string DataPath(string name) => Path.Combine(folder, name + ".bin");
    string MetaPath(string name) => Path.Combine(folder, name + ".json");

    SavedGameMetadata? ReadMeta(string name)
    {
        string path = MetaPath(name);
        if (!File.Exists(path)) return null;
        return ParseMeta(name, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A saved game's metadata record: {"playedMs": whole milliseconds of 0 or more, "description": text,
    /// "modified": a round-trip date and time}. Anything else is an <see cref="InvalidDataException"/> or a
    /// <see cref="JsonException"/> that names what is wrong.
    /// </summary>
    internal static SavedGameMetadata ParseMeta(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Damaged(name, "is not an object");
        if (!root.TryGetProperty("playedMs", out var played) || played.ValueKind != JsonValueKind.Number
            || !played.TryGetInt64(out long ms) || ms < 0 || ms > TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond)
            throw Damaged(name, "has no played time in whole milliseconds (\"playedMs\")");
        if (!root.TryGetProperty("description", out var d) || Text(d) is not { } description)
            throw Damaged(name, "has no description text (\"description\")");
        if (!root.TryGetProperty("modified", out var modified) || Text(modified) is not { } stamp
            || !DateTime.TryParse(stamp, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            throw Damaged(name, "has no date and time of its last change (\"modified\")");
        return new SavedGameMetadata
        {
            Filename = name,
            TotalTimePlayed = TimeSpan.FromMilliseconds(ms),
            Description = description,
            LastModifiedUtc = when,
        };
    }

    // a string value, or null for another kind or for bytes that are not UTF-8
    static string? Text(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    static InvalidDataException Damaged(string name, string what) => new($"the record of saved game \"{name}\" {what}");

    void WriteMeta(SavedGameMetadata m)
    {
        Directory.CreateDirectory(folder);
        // written by hand: the reflection-based serializer's first use costs tens of milliseconds, often at the quit
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("playedMs", (long)m.TotalTimePlayed.TotalMilliseconds);
            w.WriteString("description", m.Description);
            w.WriteString("modified", m.LastModifiedUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        WriteAtomically(MetaPath(m.Filename), buffer.ToArray());
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}

/// <summary>Simulated store review flow: a review ticket is requested, then the flow launched with it.</summary>
public sealed class StoreReviewSim(ReviewSettings settings, SdkWorker worker, SdkEventLog events)
{
    public sealed record ReviewTicket(string Id);

    /// <summary>Result of a review step: an error name ("NoError" when fine) and, for a request, the ticket.</summary>
    public sealed record ReviewResult(string Error, ReviewTicket? Ticket);

    public Task<ReviewResult> RequestReviewFlow()
    {
        var done = new TaskCompletionSource<ReviewResult>();
        events.Record("review", "request");
        worker.After(() => done.SetResult(settings.Outcome == "request-error"
            ? new ReviewResult("ErrorRequestingFlow", null) : new ReviewResult("NoError", new ReviewTicket(Guid.NewGuid().ToString("N")))));
        return done.Task;
    }

    public Task<ReviewResult> LaunchReviewFlow(ReviewTicket ticket)
    {
        var done = new TaskCompletionSource<ReviewResult>();
        events.Record("review", "launch", ("ticket", ticket.Id));
        worker.After(() => done.SetResult(new ReviewResult(settings.Outcome == "launch-error" ? "ErrorLaunchingFlow" : "NoError", null)));
        return done.Task;
    }
}

/// <summary>Simulated share sheet: answers shared or cancelled (from the settings) after the delay.</summary>
public sealed class ShareSheetSim(ShareSettings settings, SdkWorker worker, SdkEventLog events)
{
    readonly OutcomeScript outcomes = new(settings.Outcomes, "shared");

    public void Share(string filePath, string subject, string text, string targetPackage, Action<bool, string?> answer)
    {
        bool exists = File.Exists(filePath);
        string outcome = exists ? outcomes.Next() : "cancelled";
        events.Record("share", "share", ("file", Path.GetFileName(filePath)), ("exists", exists), ("bytes", exists ? new FileInfo(filePath).Length : 0),
            ("subject", subject), ("target", targetPackage), ("outcome", outcome));
        worker.After(() => answer(outcome == "shared", outcome == "shared" ? targetPackage : null));
    }
}
