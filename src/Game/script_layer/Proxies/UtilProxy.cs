namespace GameWorld.Luas.Proxies;

/// <summary>
/// The scripts' utility library "UtilProxy": a static class whose members the scripts reach through
/// <see cref="UtilProxyWrap"/>. Its members are grouped by topic in the partial files beside this one.
/// </summary>
public static partial class UtilProxy
{
    /// <summary>The platform the utility members run on (data folder, stored settings, analytics, free space, console).</summary>
    public static IPlayerDataHost Host { get; set; } = new EnginePlayerDataHost();
}
