/*
 * Checks that SoundEffects.enabled and UIConfig.soundEffectsEnabled act as one switch, written
 * from either side; it is static, so the finally block turns it back on.
 */
using GameWorld.Tool.Components;
using Widgets;

namespace Game.Tests.presentation;

[Collection("LogEx")]
public sealed class SoundSwitchTests
{
    [Fact]
    public void TheSoundManagersEffectsSwitchIsTheUIPackagesGlobalSoundEffectsSwitch()
    {
        try
        {
            SoundEffects.enabled = false;
            Assert.False(UIConfig.soundEffectsEnabled);
            UIConfig.soundEffectsEnabled = true;
            Assert.True(SoundEffects.enabled);
        }
        finally { UIConfig.soundEffectsEnabled = true; }
    }
}
