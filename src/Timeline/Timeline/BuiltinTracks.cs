using Engine.Playables;

namespace Engine.Timeline;

/// <summary>The clip of an activation track: the bound object is active while one of these clips plays.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset, ITimelineClipAsset
{
    public ClipCaps clipCaps => ClipCaps.None;
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) => Playable.Create(graph);
}

/// <summary>What an activation track leaves on its object when the timeline stops.</summary>
public enum PostPlaybackState { Active, Inactive, Revert, LeaveAsIs }

/// <summary>Shows its bound object while one of its clips plays and hides it otherwise.</summary>
public class ActivationTrack : TrackAsset
{
    public PostPlaybackState postPlaybackState = PostPlaybackState.LeaveAsIs;
    public override Type? bindingType => typeof(GameObject);
    public override Type? clipAssetType => typeof(ActivationPlayableAsset);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new ActivationMixer { State = postPlaybackState }, inputCount);

    sealed class ActivationMixer : PlayBehaviour
    {
        public PostPlaybackState State;
        GameObject? _bound;
        bool _initial;

        public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
        {
            if (playerData is not GameObject go || !go) return;
            if (_bound is null) { _bound = go; _initial = go.activeSelf; }
            bool any = false;
            for (int i = 0; i < playable.GetInputCount(); i++) any |= playable.GetInputWeight(i) > 0f;
            go.SetActive(any);
        }

        public override void OnPlayableDestroy(Playable playable)
        {
            if (_bound is null || !_bound) return;
            switch (State)
            {
                case PostPlaybackState.Active: _bound.SetActive(true); break;
                case PostPlaybackState.Inactive: _bound.SetActive(false); break;
                case PostPlaybackState.Revert: _bound.SetActive(_initial); break;
            }
            _bound = null;
        }
    }
}

/// <summary>The clip of an animation track: an animation clip, sampled at the clip's local time.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset, ITimelineClipAsset
{
    public AnimationClip? clip;
    public ClipCaps clipCaps => ClipCaps.All;
    public override double duration => clip is null ? base.duration : clip.length;
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) =>
        Playable.Create(graph, new AnimationClipPlayback { Clip = clip });
}

sealed class AnimationClipPlayback : PlayBehaviour
{
    public AnimationClip? Clip;
}

/// <summary>
/// Poses its bound animator's object from its clips: each playing clip is sampled at its local time with its
/// blend weight, in order, so a later clip easing in blends over the one before it.
/// </summary>
public class AnimationTrack : TrackAsset
{
    public override Type? bindingType => typeof(Animator);
    public override Type? clipAssetType => typeof(AnimationPlayableAsset);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new AnimationMixer(), inputCount);

    sealed class AnimationMixer : PlayBehaviour
    {
        public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
        {
            var target = playerData switch { Animator a when a => a.gameObject, GameObject g when g => g, _ => null };
            if (target is null) return;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                float w = playable.GetInputWeight(i);
                if (w <= 0f || playable.GetInput(i) is not { } input) continue;
                if (input.GetBehaviour<AnimationClipPlayback>()?.Clip is { } clip)
                    clip.SampleAnimation(target, (float)input.GetTime(), w);
            }
        }
    }
}

/// <summary>The clip of an audio track: a sound, started at the clip's local time when the clip begins.</summary>
public sealed class AudioPlayableAsset : PlayableAsset, ITimelineClipAsset
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public ClipCaps clipCaps => ClipCaps.ClipIn | ClipCaps.Looping | ClipCaps.Blending;
    public override double duration => clip is null ? base.duration : clip.length;
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) =>
        Playable.Create(graph, new AudioClipPlayback { Asset = this });
}

sealed class AudioClipPlayback : PlayBehaviour
{
    public required AudioPlayableAsset Asset;
    public bool Started;
}

/// <summary>
/// Plays its clips' sounds through the bound audio source; a muted track is silent (a track muted while it
/// plays stops its sound at the next frame).
/// </summary>
public class AudioTrack : TrackAsset
{
    public override Type? bindingType => typeof(AudioSource);
    public override Type? clipAssetType => typeof(AudioPlayableAsset);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new AudioMixer { Track = this }, inputCount);

    sealed class AudioMixer : PlayBehaviour
    {
        public required AudioTrack Track;
        AudioSource? _source;

        public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
        {
            if (playerData is not AudioSource src || !src) return;
            _source = src;
            for (int i = 0; i < playable.GetInputCount(); i++)
            {
                if (playable.GetInput(i)?.GetBehaviour<AudioClipPlayback>() is not { } b) continue;
                bool on = playable.GetInputWeight(i) > 0f && !Track.muted;
                if (on && !b.Started && b.Asset.clip is { } clip && info.evaluationType == EvaluationType.Playback)
                {
                    b.Started = true;
                    src.clip = clip;
                    src.loop = b.Asset.loop;
                    src.volume = b.Asset.volume;
                    src.time = Math.Min((float)playable.GetInput(i)!.GetTime(), clip.length);
                    src.Play();
                }
                else if (!on && b.Started)
                {
                    b.Started = false;
                    if (src.clip == b.Asset.clip) src.Stop();
                }
            }
        }

        public override void OnPlayableDestroy(Playable playable)
        {
            if (_source is not null && _source) _source.Stop();
            _source = null;
        }
    }
}
