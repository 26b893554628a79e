using Engine;

namespace Widgets;

/// <summary>
/// The UI package's settings: the default font, the button click sound, how sounds are found, and the global
/// sound-effects switch that every UI sound and the game's sound effects obey.
/// </summary>
public static class UIConfig
{
    public delegate AudioClip? SoundLoader(string url);

    /// <summary>Font name texts use unless they name one.</summary>
    public static string defaultFont = "";
    public static int defaultFontSize = 16;
    /// <summary>Address ("ui://...") of the sound buttons play when clicked, or empty.</summary>
    public static string buttonSound = "";
    public static float buttonSoundVolumeScale = 1;
    /// <summary>Finds a sound by address when it is not a package item; null: package items only.</summary>
    public static SoundLoader? soundLoader;
    /// <summary>
    /// The global sound-effects switch: while false no UI sound plays, and the game's sound manager plays no
    /// effect. Music is not affected.
    /// </summary>
    public static bool soundEffectsEnabled = true;
    /// <summary>Wrap right-to-left texts at spaces only (never between two letters).</summary>
    public static bool rightToLeftSpaceWrap;
    /// <summary>Texture of the grey layer behind modal windows.</summary>
    public static Color modalLayerColor = new(0, 0, 0, 0.4f);
    /// <summary>Address of the component windows use as their frame when they have none, or empty.</summary>
    public static string windowModalWaiting = "";
    /// <summary>Address of the component a combo box shows its list in, or empty for a plain list.</summary>
    public static string popupMenu = "";
    public static string popupMenu_seperator = "";
    public static string globalModalWaiting = "";
    public static float defaultScrollStep = 25;
    public static bool bringWindowToFrontOnClick = true;

    public static void Reset()
    {
        defaultFont = ""; defaultFontSize = 16; buttonSound = ""; buttonSoundVolumeScale = 1; soundLoader = null;
        soundEffectsEnabled = true; rightToLeftSpaceWrap = false; popupMenu = ""; popupMenu_seperator = "";
        windowModalWaiting = ""; globalModalWaiting = ""; defaultScrollStep = 25; bringWindowToFrontOnClick = true;
        modalLayerColor = new(0, 0, 0, 0.4f);
    }
}

/// <summary>
/// Makes widgets: by child type of a description, by package item (a component builds the type its
/// extension names, or what a creator registered for its address gives), or a loader of the registered kind.
/// </summary>
public static class WidgetFactory
{
    public delegate Composite CompositeCreator();
    public delegate GLoader LoaderCreator();

    static readonly Dictionary<string, CompositeCreator> extensions = new(StringComparer.Ordinal);
    static LoaderCreator? loaderCreator;
    [ThreadStatic] static int depth;

    /// <summary>Components at <paramref name="url"/> are built by <paramref name="creator"/> (a subclass of the usual type).</summary>
    public static void SetPackageItemExtension(string url, CompositeCreator creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        extensions[WidgetPackage.NormalizeURL(url) ?? url] = creator;
    }

    public static void SetLoaderExtension(LoaderCreator creator) => loaderCreator = creator;

    public static void Clear()
    {
        extensions.Clear();
        loaderCreator = null;
    }

    /// <summary>An empty widget of a child type ("image", "text", "component", ...).</summary>
    public static Widget? NewObject(string type) => type switch
    {
        "image" => new Picture(),
        "movieclip" => new Flipbook(),
        "text" => new TextBox(),
        "richtext" => new RichTextBox(),
        "input" => new TextEntry(),
        "graph" => new Shape(),
        "group" => new WidgetGroup(),
        "loader" => loaderCreator?.Invoke() ?? new GLoader(),
        "list" => new ListBox(),
        "tree" => new TreeView(),
        "component" => new Composite(),
        "label" => new Label(),
        "button" => new Button(),
        "progressbar" => new ProgressBar(),
        "slider" => new Slider(),
        "combobox" => new DropDown(),
        _ => null,
    };

    /// <summary>The widget of a description child: a "component" child builds its "src" item.</summary>
    internal static Widget? NewObject(string type, System.Text.Json.JsonElement child, WidgetPackage pkg)
    {
        if (type == "component")
        {
            string src = Json.Str(child, "src") ?? throw new PackageException("a component child needs \"src\"");
            var item = Resolve(src, pkg);
            if (item is not { type: PackageItemType.Component }) throw new PackageException($"\"{src}\" is not a component");
            return Create(item, depth);
        }
        return NewObject(type);
    }

    /// <summary>An item by address, or by id or name in <paramref name="pkg"/>.</summary>
    internal static PackageItem? Resolve(string src, WidgetPackage? pkg)
    {
        if (src.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal)) return WidgetPackage.GetItemByURL(src);
        return pkg?.GetItem(src) ?? pkg?.GetItemByName(src);
    }

    /// <summary>A widget built from an item; components nest at most <see cref="WidgetPackage.MaxNesting"/> deep.</summary>
    internal static Widget? Create(PackageItem item, int _)
    {
        switch (item.type)
        {
            case PackageItemType.Image:
            {
                var p = new Picture { sprite = item };
                p.packageItem = item;
                p.SetSize(item.width, item.height);
                return p;
            }
            case PackageItemType.MovieClip:
            {
                var f = new Flipbook { movieClip = item };
                f.packageItem = item;
                f.SetSize(item.width, item.height);
                return f;
            }
            case PackageItemType.Component:
                if (depth >= WidgetPackage.MaxNesting)
                    throw new PackageException($"component {item.name} nests more than {WidgetPackage.MaxNesting} components deep (does it contain itself?)");
                int level = ++depth;
                try
                {
                    Composite c = extensions.TryGetValue(item.url, out var make) ? make() : item.extension switch
                    {
                        "" or "Component" => new Composite(),
                        "Label" => new Label(),
                        "Button" => new Button(),
                        "ProgressBar" => new ProgressBar(),
                        "Slider" => new Slider(),
                        "ComboBox" => new DropDown(),
                        "Window" => new Dialog(),
                        _ => throw new PackageException($"component {item.name}: unknown extension \"{item.extension}\""),
                    };
                    c.ConstructFromItem(item);
                    if (c.name.Length == 0) c.name = item.name;
                    return c;
                }
                catch (Exception e) when (level == 1 && e is not OutOfMemoryException)
                {
                    // a description that passed the checks can still hold values that do not fit together
                    Debug.LogError($"UI package {item.owner.name}: component {item.name} cannot be built: {e.Message}");
                    return null;
                }
                finally { depth--; }
            default:
                return null;
        }
    }
}
