/*
 * Parses JSON text into timeline, animation clip and animator controller objects. Each TryRead
 * method calls Begin, which creates a Reader for that one call and parses the root node, then
 * passes the root to the Reader's matching method, which builds the objects as it walks the tree.
 * Problems go into the Reader's Errors list instead of stopping the walk, and a result is handed
 * out only if that list is empty at the end. Field values are converted by FieldValues, which
 * calls back into the Reader through IDocumentResolver, with _at remembering the node being
 * converted.
 */
using Content.EngineAssets;
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace Content.Documents;

/// <summary>
/// Timeline (".playable"), animation clip (".anim") and animator controller (".controller") documents, read
/// into the sequencer's and the engine's objects and checked on the way: known keys, value kinds, known track
/// and clip types, clip fields that the clip type has, and {"asset"} addresses that exist. Every problem is
/// collected with its file, line and column. The same reader serves the content builder (with
/// <c>addressExists</c>, nothing is loaded) and the run time (with <c>loadAsset</c>).
///
/// Timeline: { "format": 1, "name": "Show", "duration": 8, "exposed": { "aim": "Harbour/Target" },
///   "tracks": [ { "type": "CoreFoundation.PositionTweenTrack", "name": "Boat", "binding": "Harbour/Boat",
///     "muted": false, "fields": { .. }, "children": [ .. ],
///     "clips": [ { "name": "leap", "type": "..", "start": 1, "duration": 2, "clipIn": 0, "timeScale": 1,
///       "easeIn": 0, "easeOut": 0, "fields": { "endLocation": [0, 0, 4], "currentCurve": [[0, 0], [1, 1]] } } ] } ] }
/// Bindings and "exposed" values are scene-object paths, resolved by the director that plays the timeline.
///
/// Animation clip: { "length": 1, "loop": true, "curves": [ { "path": "Wing", "property": "localEulerAngles.z",
///   "keys": [[0, 0], [0.5, 30], [1, 0]] } ], "events": [ { "time": 0.5, "function": "onFlap", "string": "" } ] }
///
/// Controller: { "defaultState": "Idle", "states": [ "Idle", { "name": "Fly", "motion": {"asset": "a.anim"} or
///   an inline clip, "speed": 1 } ], "layers": [ { "name": "Base Layer", "defaultState": .., "states": [ .. ] } ] }
/// (without "layers" the states form the one layer "Base Layer").
/// </summary>
public static class SequenceDocuments
{
    /// <summary>
    /// Keys matches against these lists exactly and with case, so a new document key must be added
    /// here as well as read in the Reader, or documents that use it are refused. Names inside
    /// "fields" are not listed, because Fields looks them up on the track or clip type.
    /// </summary>
    static readonly string[] TimelineKeys = { "format", "name", "duration", "exposed", "tracks" };
    static readonly string[] TrackKeys = { "type", "name", "binding", "muted", "fields", "clips", "children" };
    static readonly string[] ClipKeys = { "name", "type", "start", "duration", "clipIn", "timeScale", "easeIn", "easeOut", "fields" };
    static readonly string[] AnimKeys = { "format", "name", "length", "loop", "frameRate", "curves", "events" };
    static readonly string[] CurveKeys = { "path", "type", "property", "keys", "preWrapMode", "postWrapMode" };
    static readonly string[] EventKeys = { "time", "function", "string", "float", "int" };
    static readonly string[] ControllerKeys = { "format", "name", "defaultState", "states", "layers" };
    static readonly string[] LayerKeys = { "name", "defaultState", "states" };
    static readonly string[] StateKeys = { "name", "motion", "speed" };

    public static TimelineAsset? TryReadTimeline(ReadOnlySpan<byte> utf8, string file, out IReadOnlyList<DocumentError> errors,
        Func<string, bool>? addressExists = null, Func<string, object?>? loadAsset = null)
    {
        var r = Begin(utf8, file, addressExists, loadAsset, out var root);
        var result = root is null ? null : r.Timeline(root);
        errors = r.Errors;
        // Reading goes on after an error, with defaults in place of bad values and unreadable
        // tracks or clips left out, so the object may be incomplete. A single error is therefore
        // enough to withhold it.
        return r.Errors.Count == 0 ? result : null;
    }

    public static AnimationClip? TryReadClip(ReadOnlySpan<byte> utf8, string file, out IReadOnlyList<DocumentError> errors,
        Func<string, bool>? addressExists = null, Func<string, object?>? loadAsset = null)
    {
        var r = Begin(utf8, file, addressExists, loadAsset, out var root);
        // The file name is the fallback name: "Birds/flap.anim" gives "flap". A clip written
        // inline in a controller falls back to its state's name instead.
        var result = root is null ? null : r.Clip(root, Path.GetFileNameWithoutExtension(file));
        errors = r.Errors;
        return r.Errors.Count == 0 ? result : null;
    }

    public static RuntimeAnimatorController? TryReadController(ReadOnlySpan<byte> utf8, string file, out IReadOnlyList<DocumentError> errors,
        Func<string, bool>? addressExists = null, Func<string, object?>? loadAsset = null)
    {
        var r = Begin(utf8, file, addressExists, loadAsset, out var root);
        var result = root is null ? null : r.Controller(root);
        errors = r.Errors;
        return r.Errors.Count == 0 ? result : null;
    }

    /// <summary>
    /// A syntax failure or a root that is not an object leaves one error and a null root. The
    /// callers test that null and skip the walk, so the Reader's methods can rely on getting an
    /// object.
    /// </summary>
    static Reader Begin(ReadOnlySpan<byte> utf8, string file, Func<string, bool>? exists, Func<string, object?>? load, out JsonNode? root)
    {
        var r = new Reader(file, exists, load);
        root = JsonTree.TryParse(utf8, file, out var syntax);
        if (root is null) r.Errors.Add(syntax!);
        else if (root.Kind != JsonKind.Object) { r.Error(root, "the document must be a JSON object"); root = null; }
        return r;
    }

    /// <summary>
    /// Holds the state of one read, the error list and _at, so an instance must not be reused for a
    /// second document.
    /// </summary>
    sealed class Reader(string file, Func<string, bool>? addressExists, Func<string, object?>? loadAsset)
        : DocumentReader(file), IDocumentResolver
    {
        /// <summary>
        /// The value that Fields is converting at the moment. IDocumentResolver.Asset receives only
        /// an address, so this node supplies the position for its error; it must be set before each
        /// call to FieldValues.Convert.
        /// </summary>
        JsonNode _at = null!;

        // ------------------------------------------------------------ timelines

        public TimelineAsset Timeline(JsonNode root)
        {
            Keys(root, TimelineKeys, "timeline");
            Format(root);
            var asset = new TimelineAsset { name = String(root, "name") ?? Path.GetFileNameWithoutExtension(FileName) };
            if (Num(root, "duration") is { } d)
            {
                // The negative value is still stored below, but the recorded error keeps the
                // timeline from being returned.
                if (d < 0) Error(root["duration"]!, "\"duration\" cannot be negative");
                asset.fixedDuration = d;
            }
            if (root["exposed"] is { } ex)
            {
                if (ex.Kind != JsonKind.Object) Error(ex, "\"exposed\" must map reference names to scene-object paths");
                else foreach (var p in ex.Properties)
                    {
                        if (!p.Value.IsString || string.IsNullOrEmpty(p.Value.Text)) Error(p.Value, $"the reference \"{p.Key}\" needs a scene-object path");
                        else asset.exposedPaths[p.Key] = p.Value.Text!;
                    }
            }
            if (Array(root, "tracks") is { } tracks)
            {
                foreach (var t in tracks.Items)
                    if (Track(t) is { } track) asset.AddTrack(track);
            }
            else if (root["tracks"] is null) Error(root, "missing \"tracks\": the list of root tracks");
            return asset;
        }

        /// <summary>
        /// Builds one track with its clips and, by calling itself, its child tracks. Null means
        /// that the track could not be created; the caller then skips it and goes on with the next
        /// one, so a single pass reports problems in several tracks.
        /// </summary>
        TrackAsset? Track(JsonNode node)
        {
            if (node.Kind != JsonKind.Object) { Error(node, "a track must be a JSON object"); return null; }
            Keys(node, TrackKeys, "track");
            string? typeName = String(node, "type");
            if (typeName is null) { if (node["type"] is null) Error(node, "a track needs a \"type\""); return null; }
            if (typeName.Length == 0) { Error(node["type"]!, "\"type\" names a track type and cannot be empty"); return null; }
            var type = TimelineTypes.Find<TrackAsset>(typeName);
            if (type is null) { Error(node["type"]!, $"unknown track type \"{typeName}\""); return null; }
            // Activator needs a public parameterless constructor, so a track type meant for
            // documents must have one. The same holds for clip types.
            var track = (TrackAsset)Activator.CreateInstance(type)!;
            track.name = String(node, "name") ?? type.Name;
            track.bindingPath = String(node, "binding");
            track.muted = Bool(node, "muted") ?? false;
            Fields(node["fields"], track, type);
            if (Array(node, "clips") is { } clips)
                foreach (var c in clips.Items) Clip(c, track);
            if (Array(node, "children") is { } kids)
            {
                // The children are read even under the wrong kind of track, so that their own
                // problems are reported in the same pass.
                if (track is not GroupTrack) Error(kids, "only a group track has \"children\"");
                foreach (var k in kids.Items)
                    if (Track(k) is { } child) track.AddChild(child);
            }
            return track;
        }

        void Clip(JsonNode node, TrackAsset track)
        {
            if (node.Kind != JsonKind.Object) { Error(node, "a clip must be a JSON object"); return; }
            Keys(node, ClipKeys, "clip");
            // The track type supplies the default clip type and a "type" on the clip itself
            // overrides it. A track type without a default therefore needs "type" on its clips.
            Type? type = track.clipAssetType;
            if (String(node, "type") is { } typeName)
            {
                if (typeName.Length == 0) { Error(node["type"]!, "\"type\" names a clip type and cannot be empty"); return; }
                type = TimelineTypes.Find<PlayableAsset>(typeName);
                if (type is null) { Error(node["type"]!, $"unknown clip type \"{typeName}\""); return; }
            }
            if (type is null) { Error(node, $"the track type {track.GetType().Name} has no clip type of its own: give the clip a \"type\""); return; }
            var asset = (PlayableAsset)Activator.CreateInstance(type)!;
            asset.name = String(node, "name") ?? type.Name;
            Fields(node["fields"], asset, type);
            // A null from NonNegative or Num stands for an absent or a refused value, and both
            // take the default here. "start": -1 thus gives 0 plus an error, while a missing
            // "start" gives 0 and no error.
            var clip = new TimelineClip
            {
                displayName = asset.name,
                asset = asset,
                start = NonNegative(node, "start") ?? 0,
                duration = NonNegative(node, "duration") ?? 1,
                clipIn = NonNegative(node, "clipIn") ?? 0,
                timeScale = Num(node, "timeScale") ?? 1,
                easeInDuration = NonNegative(node, "easeIn") ?? 0,
                easeOutDuration = NonNegative(node, "easeOut") ?? 0,
            };
            if (node["duration"] is null) Error(node, "a clip needs a \"duration\"");
            track.AddClip(clip);
        }

        /// <summary>
        /// Writes document values into members of the object, found by name on its concrete type.
        /// An unknown name or a failed conversion costs only that one field, and the loop
        /// continues.
        /// </summary>
        void Fields(JsonNode? fields, object target, Type type)
        {
            if (fields is null) return;
            if (fields.Kind != JsonKind.Object) { Error(fields, "\"fields\" must be an object of field values"); return; }
            foreach (var p in fields.Properties)
            {
                var member = Members.Find(type, p.Key);
                if (member is null) { Error(p.Value, $"{type.Name} has no field \"{p.Key}\""); continue; }
                _at = p.Value;
                // Convert may call back into Ref or Asset below. Ref throws and ends up in the
                // catch, whereas Asset records its own error and returns null, so a missing
                // address is not reported twice.
                try { member.Write(target, FieldValues.Convert(p.Value, member.Type, this, $"\"{p.Key}\"")); }
                catch (ContentException e) { Error(p.Value, e.Message); }
                catch (ArgumentException e) { Error(p.Value, e.Message); }
            }
        }

        // ------------------------------------------------------------ animation clips

        public AnimationClip Clip(JsonNode root, string fallbackName)
        {
            // Serves both a standalone document and a "motion" object written inside a controller
            // state, so an inline clip accepts the same keys, "format" included.
            Keys(root, AnimKeys, "animation clip");
            Format(root);
            var clip = new AnimationClip { name = String(root, "name") ?? fallbackName };
            if (NonNegative(root, "length") is { } l) clip.length = (float)l;
            if (Bool(root, "loop") is { } loop) clip.looping = loop;
            if (Num(root, "frameRate") is { } fr) clip.frameRate = (float)fr;
            if (Array(root, "curves") is { } curves)
                foreach (var c in curves.Items)
                {
                    if (c.Kind != JsonKind.Object) { Error(c, "a curve entry must be a JSON object"); continue; }
                    Keys(c, CurveKeys, "curve entry");
                    string? property = String(c, "property");
                    if (property is null) { Error(c, "a curve entry needs a \"property\""); continue; }
                    // An absent "type" means Transform, and the three renderer names share the
                    // Renderer type. For an unknown name Bad records the error and yields
                    // Transform, so the keys of the entry are still checked.
                    Type type = String(c, "type") switch
                    {
                        null or "Transform" => typeof(Transform),
                        "Renderer" or "MeshRenderer" or "SkinnedMeshRenderer" => typeof(Renderer),
                        "GameObject" => typeof(GameObject),
                        var other => Bad(c["type"]!, $"unknown animated type \"{other}\" (Transform, Renderer, GameObject)"),
                    };
                    if (c["keys"] is null) { Error(c, "a curve entry needs \"keys\""); continue; }
                    try
                    {
                        // "keys" may be a plain array or a curve object with wrap modes of its
                        // own. The entry's modes are applied afterwards and win: with "Loop"
                        // inside the object and "Clamp" on the entry, the curve clamps.
                        var curve = Curves.Read(c["keys"]!, $"\"{property}\"");
                        if (String(c, "preWrapMode") is { } pre) curve.preWrapMode = Wrap(c["preWrapMode"]!, pre);
                        if (String(c, "postWrapMode") is { } post) curve.postWrapMode = Wrap(c["postWrapMode"]!, post);
                        clip.SetCurve(String(c, "path") ?? "", type, property, curve);
                    }
                    catch (ContentException e) { Error(c, e.Message); }
                    catch (ArgumentException e) { Error(c["property"]!, e.Message); }
                }
            if (Array(root, "events") is { } events)
                foreach (var e in events.Items)
                {
                    if (e.Kind != JsonKind.Object) { Error(e, "an event must be a JSON object"); continue; }
                    Keys(e, EventKeys, "event");
                    string? fn = String(e, "function");
                    if (string.IsNullOrEmpty(fn)) { Error(e, "an event needs a \"function\" name"); continue; }
                    // Absent parameters become an empty string or zero. The cast to int cuts off a
                    // fraction, so "int": 2.9 arrives as 2.
                    clip.AddEvent(new AnimationEvent
                    {
                        time = (float)(NonNegative(e, "time") ?? 0),
                        functionName = fn,
                        stringParameter = String(e, "string") ?? "",
                        floatParameter = (float)(Num(e, "float") ?? 0),
                        intParameter = (int)(Num(e, "int") ?? 0),
                    });
                }
            return clip;
        }

        /// <summary>
        /// Names are matched with case, so "loop" is refused where "Loop" is accepted. Clamp is
        /// returned after an error only so that reading can go on.
        /// </summary>
        WrapMode Wrap(JsonNode at, string text)
        {
            if (Enum.TryParse<WrapMode>(text, out var mode)) return mode;
            Error(at, $"\"{text}\" is not a wrap mode (Clamp, Loop, PingPong, ClampForever)");
            return WrapMode.Clamp;
        }

        // ------------------------------------------------------------ controllers

        public RuntimeAnimatorController Controller(JsonNode root)
        {
            Keys(root, ControllerKeys, "controller");
            Format(root);
            var controller = new RuntimeAnimatorController { name = String(root, "name") ?? Path.GetFileNameWithoutExtension(FileName) };
            if (Array(root, "layers") is { } layers)
            {
                if (root["states"] is { } s) Error(s, "give \"states\" inside \"layers\" or without layers, not both");
                foreach (var l in layers.Items)
                {
                    if (l.Kind != JsonKind.Object) { Error(l, "a layer must be a JSON object"); continue; }
                    Keys(l, LayerKeys, "layer");
                    controller.layers.Add(Layer(l, String(l, "name") ?? "Base Layer"));
                }
            }
            else controller.layers.Add(Layer(root, "Base Layer"));
            return controller;
        }

        AnimatorLayer Layer(JsonNode node, string name)
        {
            var layer = new AnimatorLayer(name) { defaultState = String(node, "defaultState") };
            if (Array(node, "states") is { } states)
                foreach (var s in states.Items)
                {
                    if (s.IsString) { layer.states.Add(new AnimatorState(s.Text!)); continue; }
                    if (s.Kind != JsonKind.Object) { Error(s, "a state is a name or an object"); continue; }
                    Keys(s, StateKeys, "state");
                    string? stateName = String(s, "name");
                    if (string.IsNullOrEmpty(stateName)) { Error(s, "a state needs a \"name\""); continue; }
                    // Names need to be unique only within their layer, since the search covers
                    // just the states added to this layer so far.
                    if (layer.Find(stateName) is not null) Error(s, $"the state \"{stateName}\" is given twice");
                    Motion? motion = null;
                    if (s["motion"] is { } m)
                    {
                        // The asset form has to be tested first: {"asset": ..} is an object too,
                        // and would otherwise be read as an inline clip and refused for its
                        // unknown key.
                        if (DocumentValues.AssetAddress(m) is { } address) motion = Asset(m, address) as Motion;
                        else if (m.Kind == JsonKind.Object) motion = Clip(m, stateName);
                        else Error(m, "\"motion\" is {\"asset\": address} or an animation clip object");
                    }
                    layer.states.Add(new AnimatorState(stateName, motion, (float)(Num(s, "speed") ?? 1)));
                }
            // This check must follow the loop, because Find sees only states already added. A
            // layer that names no default state passes.
            if (layer.defaultState is { } def && layer.Find(def) is null) Error(node["defaultState"]!, $"\"defaultState\" names \"{def}\", which is not a state");
            return layer;
        }

        // ------------------------------------------------------------ values

        object? Asset(JsonNode at, string address)
        {
            // Either callback may be absent. Without addressExists no address is checked here, and
            // without loadAsset the result is null even for an address that exists, so null alone
            // does not mean failure.
            if (addressExists is not null && !addressExists(address))
            {
                Error(at, $"\"asset\" names the address \"{address}\", which is not in the content");
                return null;
            }
            return loadAsset?.Invoke(address);
        }

        object? IDocumentResolver.Ref(string id) =>
            throw new ContentException($"{{\"ref\": \"{id}\"}}: a timeline names scene objects by path (\"binding\", \"exposed\")");

        object? IDocumentResolver.Asset(string address) => Asset(_at, address);

        /// <summary>
        /// Lets an arm of a switch expression record an error and still produce a type.
        /// </summary>
        Type Bad(JsonNode at, string message) { Error(at, message); return typeof(Transform); }

        void Format(JsonNode root)
        {
            // "format" is optional. The number's text is compared, not its value.
            if (root["format"] is { } f && !(f.IsNumber && f.Text == "1")) Error(f, "\"format\" must be 1");
        }

        void Keys(JsonNode node, string[] allowed, string what)
        {
            // Array must be qualified because the inherited method Array hides the type name here.
            // The message picks "an" for descriptions starting with a or e, such as "event"; one
            // starting with another vowel would need that test extended.
            foreach (var p in node.Properties)
                if (System.Array.IndexOf(allowed, p.Key) < 0)
                    Error(p.Value, $"unknown key \"{p.Key}\" in {(what[0] is 'a' or 'e' ? "an" : "a")} {what} (known: {string.Join(", ", allowed)})");
        }



        /// <summary>
        /// Null means absent or refused, and only a refused value adds an error. A caller that
        /// requires the key must test for its absence itself, as the clip's "duration" does.
        /// </summary>
        double? Num(JsonNode node, string key)
        {
            var v = node[key];
            if (v is null) return null;
            if (!v.IsNumber || !double.IsFinite(v.NumberValue)) { Error(v, $"\"{key}\" must be a number"); return null; }
            return v.NumberValue;
        }

        double? NonNegative(JsonNode node, string key)
        {
            var d = Num(node, key);
            // Comparing a null double with 0 gives false, so an absent or already reported value
            // passes through without a second error. Zero is allowed.
            if (d < 0) { Error(node[key]!, $"\"{key}\" cannot be negative"); return null; }
            return d;
        }

    }
}
