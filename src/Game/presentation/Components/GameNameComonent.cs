using Engine;
using Widgets;

/// <summary>
/// Shows the game-name image of a loading screen: <see cref="show"/> puts the sprite "loading/name" + index
/// into <see cref="_img"/> at its native size. The application's built-in sprites are the images of the loaded
/// UI packages, found by item name (see <see cref="BuiltinSprites"/>).
/// </summary>
public sealed class GameNameComonent : GameBehaviour
{
    /// <summary>Finds a built-in sprite by name; the default looks through the loaded UI packages.</summary>
    public static Func<string, PackageItem?> BuiltinSprites = FindInPackages;

    public Picture? _img;

    public void show(int idx)
    {
        if (_img == null) return;
        var sprite = BuiltinSprites("loading/name" + idx.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (sprite is not { type: PackageItemType.Image }) return;
        _img.visible = true;
        _img.sprite = sprite;
        _img.SetNativeSize();
    }

    static PackageItem? FindInPackages(string name)
    {
        foreach (var p in WidgetPackage.GetPackages())
            if (p.GetItemByName(name) is { type: PackageItemType.Image } item) return item;
        return null;
    }
}
