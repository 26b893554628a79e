namespace GameWorld.Luas.Proxies;

/// <summary>
/// The player-data state of the utility library that the platform services share: the cloud save fills the
/// read buffer for the scripts, and the notifications stay unsent while the disk refuses the saves. The store
/// itself (<c>saveData</c>, <c>readData</c>) belongs to the script layer.
/// </summary>
public static partial class UtilProxy
{
    /// <summary>The shared read buffer: <c>readData</c> and the cloud-save reader fill it.</summary>
    public static TBinaryData? rval = new(1);

    /// <summary>True when the last <c>saveData</c> did not write both copies.</summary>
    public static bool _save_fail;
}
