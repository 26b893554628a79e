/*
 * Builds an AnimationCurve from a JSON value in two passes: the first checks the keys and collects
 * them, the second works out missing tangents, which needs the neighbours on both sides. The first
 * problem throws a ContentException that starts with the caller's "where" text, and no state is
 * kept between calls.
 */
using Content.Documents;
using Engine;

namespace Content.EngineAssets;

/// <summary>
/// Animation curves in documents: an array of keys, each [time, value] or [time, value, inTangent, outTangent],
/// or { "keys": [...], "preWrapMode": "Loop", "postWrapMode": "Clamp" }. Keys given as two numbers get the
/// slopes to their neighbours, so such a curve runs straight from key to key.
/// </summary>
public static class Curves
{
    public static AnimationCurve Read(JsonNode value, string where)
    {
        JsonNode keys = value;
        WrapMode pre = WrapMode.Clamp, post = WrapMode.Clamp;
        if (value.Kind == JsonKind.Object)
        {
            keys = value["keys"] ?? throw new ContentException($"{where}: a curve object needs \"keys\"");
            foreach (var p in value.Properties)
            {
                if (p.Key == "keys") continue;
                if (p.Key is not ("preWrapMode" or "postWrapMode")) throw new ContentException($"{where}: unknown key \"{p.Key}\" in a curve (known: keys, preWrapMode, postWrapMode)");
                if (!p.Value.IsString || !Enum.TryParse<WrapMode>(p.Value.Text, out var mode))
                    throw new ContentException($"{where}.{p.Key}: expected a wrap mode (Clamp, Loop, PingPong, ClampForever), got {p.Value}");
                if (p.Key == "preWrapMode") pre = mode; else post = mode;
            }
        }
        // Refusing an empty array here guarantees at least one key to the passes below.
        if (keys.Kind != JsonKind.Array || keys.Items.Count == 0) throw new ContentException($"{where}: a curve is a non-empty array of keys, got {keys}");
        var list = new List<(float t, float v, float? i, float? o)>();
        foreach (var k in keys.Items)
        {
            if (k.Kind != JsonKind.Array || (k.Items.Count != 2 && k.Items.Count != 4) || k.Items.Any(n => !n.IsNumber))
                throw new ContentException($"{where}: a key is [time, value] or [time, value, inTangent, outTangent], got {k}");
            var n = k.Items.Select(x => (float)x.NumberValue).ToArray();
            // Tested after the cast to float, since 1e39 is a finite double but overflows to
            // infinity as a float.
            if (n.Any(f => !float.IsFinite(f))) throw new ContentException($"{where}: a key holds a number out of range");
            // Strictly increasing times keep the divisors of the slopes below above zero.
            if (list.Count > 0 && n[0] <= list[^1].t) throw new ContentException($"{where}: key times must increase ({n[0]} after {list[^1].t})");
            list.Add((n[0], n[1], n.Length == 4 ? n[2] : null, n.Length == 4 ? n[3] : null));
        }
        var frames = new Keyframe[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var (t, v, inT, outT) = list[i];
            // For [0, 0], [0.5, 30], [1, 0] the segment slopes are 60 and -60, so the middle key
            // gets 60 in and -60 out.
            float left = i > 0 ? (v - list[i - 1].v) / (t - list[i - 1].t) : 0f;
            float right = i < list.Count - 1 ? (list[i + 1].v - v) / (list[i + 1].t - t) : 0f;
            // An end key has one neighbour and uses that slope on both sides, 60 for the first key
            // above and -60 for the last. A single key keeps 0.
            if (i == 0) left = right;
            if (i == list.Count - 1) right = left;
            frames[i] = new Keyframe(t, v, inT ?? left, outT ?? right);
        }
        return new AnimationCurve(frames) { preWrapMode = pre, postWrapMode = post };
    }
}
