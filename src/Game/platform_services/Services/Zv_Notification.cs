using System.Text;
using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

namespace Assets.Scripts.ZvSDK
{
    /// <summary>One pending local notification.</summary>
    public sealed class GameNotifications
    {
        public int id;
        public string title = "";
        public string text = "";
        public DateTime time;
        public string key = "";
        public int isBadge;
        public string largeIcon = "";

        public void updateTime(int id, string? title, string? text, string? largeIcon, int isBadge, DateTime time, string? key)
        {
            this.id = id;
            this.title = title ?? "";
            this.text = text ?? "";
            this.largeIcon = largeIcon ?? "";
            this.isBadge = isBadge;
            this.time = time;
            this.key = key ?? "";
            send();
        }

        public void send()
        {
            Engine.Debug.Log("noti send:" + id + "," + isBadge);
            SdkLua.Hub?.Notifications.SendNotificationWithExplicitID(
                new LocalNotification(title, text, time, "icon48x48", largeIcon, isBadge, key), Zv_Notification.ChannelId, id);
        }

        public void removeNotification() => SdkLua.Hub?.Notifications.CancelNotification(id);

        /// <summary>One record of the store file; a missing text is stored as "".</summary>
        public void save(BinaryWriter w)
        {
            w.Write(id);
            w.Write(title ?? "");
            w.Write(text ?? "");
            w.Write(largeIcon ?? "");
            w.Write(isBadge);
            w.Write(time.Ticks);
            w.Write(key ?? "");
        }

        public void read(NotificationStoreReader r)
        {
            id = r.ReadInt32();
            title = r.ReadString();
            text = r.ReadString();
            largeIcon = r.ReadString();
            isBadge = r.ReadInt32();
            long ticks = r.ReadInt64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                throw new InvalidDataException($"notification store: record {id} has the fire time {ticks}, which is no date");
            time = new DateTime(ticks, DateTimeKind.Local);
            key = r.ReadString();
        }
    }

    /// <summary>
    /// Reads the notification store's bytes: little-endian integers and strings with a 7-bit-group length
    /// prefix and UTF-8 bytes. Every read checks what is left, so a damaged file ends with a clear
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public sealed class NotificationStoreReader(byte[] data)
    {
        int pos;

        public int Position => pos;

        void Need(int n, string what)
        {
            if (n < 0 || data.Length - pos < n)
                throw new InvalidDataException($"notification store ends early: {what} needs {n} bytes at {pos}, {data.Length - pos} left");
        }

        public short ReadInt16() { Need(2, "an int16"); var v = BitConverter.ToInt16(data, pos); pos += 2; return v; }
        public int ReadInt32() { Need(4, "an int32"); var v = BitConverter.ToInt32(data, pos); pos += 4; return v; }
        public long ReadInt64() { Need(8, "an int64"); var v = BitConverter.ToInt64(data, pos); pos += 8; return v; }

        public string ReadString()
        {
            int length = 0, shift = 0;
            while (true)
            {
                Need(1, "a string length");
                byte b = data[pos++];
                if (shift == 28 && b > 0x07) throw new InvalidDataException($"notification store: a string length at {pos - 1} is too large");
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            Need(length, "a string");
            try
            {
                string s = new UTF8Encoding(false, true).GetString(data, pos, length);
                pos += length;
                return s;
            }
            catch (DecoderFallbackException e) { throw new InvalidDataException($"notification store: a string at {pos} is not UTF-8", e); }
        }

        /// <summary>
        /// Reads a store file (version, count, records) record by record, handing each whole record to
        /// <paramref name="each"/> as soon as it is read; <paramref name="counted"/> gets the count first. A file
        /// that ends early or holds a bad value stops with an <see cref="InvalidDataException"/> after the records
        /// before the fault were handed on.
        /// </summary>
        public static void ReadRecords(byte[] data, Action<int> counted, Action<GameNotifications> each)
        {
            var r = new NotificationStoreReader(data);
            r.ReadInt16();
            int count = r.ReadInt32();
            counted(count);
            if (count < 0) throw new InvalidDataException($"notification store: the record count {count} is negative");
            for (int i = 0; i < count; i++)
            {
                var n = new GameNotifications();
                try { n.read(r); }
                catch (InvalidDataException e) { throw new InvalidDataException($"notification store: record {i + 1} of {count}: {e.Message}", e); }
                each(n);
            }
        }

        /// <summary>The records of a whole store file; throws at the first fault.</summary>
        public static List<GameNotifications> ReadAll(byte[] data)
        {
            var list = new List<GameNotifications>();
            ReadRecords(data, static _ => { }, list.Add);
            return list;
        }
    }
}

namespace Assets.Scripts.ZvSDK
{
    /// <summary>
    /// Schedules the game's local notifications and keeps the pending ones, sorted by fire time, in the store
    /// file "noti.data" (saved atomically after every change). At start it schedules the stored ones again and
    /// tells the scripts which expired ("noti_expire", once the scripts run, as "deepLink"); while the game runs
    /// it cancels each notification a second before it fires. A store that does not read to its end keeps the
    /// records read before the fault (listed and scheduled) and is kept aside as "noti.data.corrupt-TIME" before
    /// the next save replaces it.
    /// </summary>
    public sealed class Zv_Notification : GameBehaviour
    {
        public const string ChannelId = "channel_id";

        /// <summary>Local wall-clock time and the real-time clock (tests put fake clocks here).</summary>
        public static Func<DateTime> Now = static () => DateTime.Now;
        public static Func<float> RealTime = static () => Time.realtimeSinceStartup;

        public bool dontDestroyOnLoad = true;
        public List<GameNotifications> _notiList = new();
        public string _path = "";
        float _next;
        bool _hasNext;
        public short version = 1;
        string? pendingDeepLink;
        readonly List<int> pendingExpired = new();
        bool damaged;
        bool background;

        internal float Next => _next;
        internal bool HasNext => _hasNext;

        protected override void OnEnable()
        {
            _path = Path.Combine(Application.persistentDataPath, "noti.data");
            if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
            var hub = SdkLua.Hub;
            if (hub?.Notifications.GetLastNotificationIntent() is { } intent)
            {
                // the scripts may not run yet: the intent waits for them
                pendingDeepLink = intent.Notification.IntentData;
                DeliverPending();
            }
            hub?.Notifications.RegisterChannel(new NotificationChannel(ChannelId, "Default Channel", "Generic notifications", 4,
                CanBypassDnd: false, CanShowBadge: true, EnableLights: false, EnableVibration: false, LockScreenVisibility: 1));
            Engine.Debug.Log("Zv_Notification init");
            CancelNotification();
            try { read(); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Engine.Debug.LogError($"noti read failed after {_notiList.Count} pending notification(s), which stay: {e.Message}");
            }
        }

        /// <summary>What waits for the scripts: the opening notification's data, then the ids that expired while the game was closed.</summary>
        void DeliverPending()
        {
            if (!GameScene._init) return;
            if (pendingDeepLink is { } data)
            {
                pendingDeepLink = null;
                SdkLua.Call("deepLink", data);
            }
            if (pendingExpired.Count == 0) return;
            var ids = pendingExpired.ToArray();
            pendingExpired.Clear();
            foreach (int id in ids) SdkLua.Call("noti_expire", id);
        }


        public void CancelNotification() => Engine.Debug.Log("Zv_Notification cancel");

        public void read()
        {
            if (!File.Exists(_path)) return;
            var now = Now();
            byte[] data = File.ReadAllBytes(_path);
            try
            {
                NotificationStoreReader.ReadRecords(data, count => Engine.Debug.Log("noti read:" + count), r =>
                {
                    if (r.time > now)
                    {
                        // a later record of the same id replaces the earlier one in its place
                        int at = _notiList.FindIndex(x => x.id == r.id);
                        if (at >= 0) _notiList[at] = r;
                        else _notiList.Add(r);
                        r.send();
                    }
                    else pendingExpired.Add(r.id);
                });
            }
            catch (InvalidDataException)
            {
                // the next save would write over it: it is kept aside first
                damaged = true;
                throw;
            }
            finally { DeliverPending(); }
        }

        public void addNotification(int id, string? title, string? text, string? largeIcon, int isBadge, int time, string? key, int bestTime, int isWeekend)
        {
            if (UtilProxy._save_fail)
            {
                Engine.Debug.Log("磁盘满了,不能发送推送");
                return;
            }
            Engine.Debug.Log("noti send0:" + id + "," + title + "," + text + "," + time + "," + key);
            var fire = FireTime(Now(), time, isWeekend);
            Engine.Debug.Log("noti send1:");
            int insertAt = -1;
            GameNotifications? same = null;
            for (int i = 0; i < _notiList.Count; i++)
            {
                var r = _notiList[i];
                if (insertAt < 0 && r.time > fire) insertAt = i;
                if (r.id == id) { same = r; break; }
            }
            if (same is not null)
            {
                same.updateTime(id, title, text, largeIcon, isBadge, fire, key);
                // a stable sort: records of equal times keep their order
                if (_notiList.Count >= 2)
                {
                    var sorted = _notiList.OrderBy(n => n.time).ToList();
                    _notiList.Clear();
                    _notiList.AddRange(sorted);
                }
            }
            else
            {
                var n = new GameNotifications();
                n.updateTime(id, title, text, largeIcon, isBadge, fire, key);
                if (insertAt >= 0) _notiList.Insert(insertAt, n);
                else _notiList.Add(n);
            }
            UpdateNextTime();
        }

        /// <summary>Now plus <paramref name="seconds"/>; with the weekend rule a weekday moves to 00:00:00 of that week's Saturday.</summary>
        public static DateTime FireTime(DateTime now, int seconds, int isWeekend)
        {
            var fire = now.AddSeconds(seconds);
            int dow = (int)fire.DayOfWeek;
            if (isWeekend == 1 && dow is >= 1 and <= 5)
                fire = fire.AddSeconds((6 - dow) * 86400 - fire.Hour * 3600 - fire.Minute * 60 - fire.Second);
            return fire;
        }

        public void removeNotification(int id)
        {
            int at = _notiList.FindIndex(x => x.id == id);
            if (at < 0) return;
            var r = _notiList[at];
            _notiList.RemoveAt(at);
            r.removeNotification();
            UpdateNextTime();
        }

        void UpdateNextTime()
        {
            _next = 0;
            _hasNext = false;
            if (_notiList.Count > 0)
            {
                _next = RealTime() + (long)(_notiList[0].time - Now()).TotalSeconds - 1;
                _hasNext = true;
            }
            TrySave();
        }

        bool saveFailed;

        // A store that cannot be written (a full disk) is said once until a save works again; the list stays as it
        // is, scheduled, and the next change tries again.
        void TrySave()
        {
            try
            {
                save();
                saveFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                try { File.Delete(_path + ".tmp"); } catch (Exception) { /* never made, or it cannot go either */ }
                if (saveFailed) return;
                saveFailed = true;
                Engine.Debug.LogWarning($"noti: the store {_path} cannot be written ({e.Message}); the notifications stay scheduled");
            }
        }

        /// <summary>Writes the store atomically: a temporary file, flushed to disk, then renamed over the store.</summary>
        public void save()
        {
            if (damaged)
            {
                damaged = false;
                if (DamagedFile.SetAside(_path, out string? why) is { } aside)
                    Engine.Debug.LogWarning($"noti: the damaged store was kept aside as {Path.GetFileName(aside)}");
                else if (why is not null)
                    Engine.Debug.LogWarning($"noti: the damaged store cannot be kept aside ({why}); it is replaced");
            }
            string tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(fs, new UTF8Encoding(false), leaveOpen: true))
            {
                w.Write(version);
                w.Write(_notiList.Count);
                Engine.Debug.Log("noti save:" + _notiList.Count);
                foreach (var n in _notiList) n.save(w);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, _path, true);
        }

        // On a device the game's frames stop in the background, and with them the in-game cancel: the service
        // shows what falls due meanwhile. A desktop window counts as in the background while it is paused.
        protected override void OnApplicationPause(bool paused) => background = paused;

        protected override void Update()
        {
            DeliverPending();
            if (background) return;
            if (!_hasNext || _next > RealTime()) return;
            if (_notiList.Count == 0) { _hasNext = false; return; }
            var first = _notiList[0];
            first.removeNotification();
            _notiList.RemoveAt(0);
            UpdateNextTime();
        }
    }
}
