namespace GameWorld.Tool.Components;

/// <summary>
/// The game-wide switch of sound effects: the UI package's global sound-effects switch
/// (<see cref="Widgets.UIConfig.soundEffectsEnabled"/>), which the UI's own interface sounds obey; the sound
/// manager <see cref="AudioCompone"/> reads it before every effect and writes it when the scripts switch effects.
/// </summary>
public static class SoundEffects
{
    /// <summary>Whether sound effects are audible (on at start).</summary>
    public static bool enabled
    {
        get => Widgets.UIConfig.soundEffectsEnabled;
        set => Widgets.UIConfig.soundEffectsEnabled = value;
    }
}
