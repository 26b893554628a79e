using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>The utility members that rest on the device services: the notch, vibration and the log viewer.</summary>
public static partial class UtilProxy
{
    /// <summary>The notch height when the device's real screen height is the engine's screen height, else 0.</summary>
    public static int AndroidLiuHai()
    {
        var phone = PhoneDataManager.inst;
        return phone.getScreenRealHeight() == Screen.height ? phone.liuHai() : 0;
    }

    /// <summary>Plays the haptic of that type when haptics are supported.</summary>
    public static void vibration(int type)
    {
        if (SdkLua.Hub?.Haptics is { Supported: true } haptics) haptics.Play(type);
    }

    /// <summary>Opens the log viewer's window when there is a viewer.</summary>
    public static void ShowLog()
    {
        if (report is not null) report.Show();
    }
}
