using Engine;

/// <summary>
/// A ring of ground pieces around the play area. The scene proxy calls <see cref="Handler"/> when the camera
/// turns or the level changes: every piece is first shown (or, for a whole set hidden at this level, hidden),
/// then the piece whose angle range holds the camera angle and its two neighbours on the ring are hidden, so
/// nothing stands between the camera and the play area. No state is kept between calls.
/// </summary>
public class RotateHidden : GameBehaviour
{
    /// <summary>One piece and the camera angles, in degrees, at which it faces the camera.</summary>
    [Serializable]
    public class RotateGo
    {
        /// <summary>[a0, a1]: a span above 180 is a range across 0° (angle ≥ a1 or ≤ a0).</summary>
        public float[]? angle;
        public Transform? go;
    }

    /// <summary>The level up to which the set stays shown when the whole set is asked to hide.</summary>
    public int level;
    public RotateGo[]? rotateGo;
#pragma warning disable CS0414, CS0169 // kept with the component's data, not read
    int old = -1;
    bool oldAll;
#pragma warning restore CS0414, CS0169

    public void Handler(float angle, int level, bool all = false)
    {
        var pieces = rotateGo;
        if (pieces is null || pieces.Length == 0) return;
        bool visible = this.level >= level || !all;
        int matched = -1;
        for (int i = 0; i < pieces.Length; i++)
        {
            var entry = pieces[i];
            if (entry?.angle is not { Length: > 0 } range) continue;
            if (entry.go != null) entry.go.gameObject.SetActive(visible);
            if (matched >= 0 || range.Length < 2) continue;
            float a0 = range[0], a1 = range[1], span = a1 - a0;
            bool hit = span > 180f ? angle >= a1 || angle <= a0
                     : span < 180f && a0 <= angle && angle <= a1;
            if (hit) matched = i;
        }
        if (matched < 0) return;
        int n = pieces.Length;
        Hide(pieces[(matched - 1 + n) % n]);
        Hide(pieces[matched]);
        Hide(pieces[(matched + 1) % n]);
    }

    static void Hide(RotateGo? entry)
    {
        if (entry?.go != null) entry.go.gameObject.SetActive(false);
    }
}
