using Engine;
using Widgets;

/// <summary>
/// Shows the application version: on creation <see cref="_text"/> reads "v" + the version. Without a text set,
/// the text is the child <see cref="textName"/> of the UI panel on the same object (so a script-built loading
/// screen can carry one).
/// </summary>
public sealed class VersionComonent : GameBehaviour
{
    public TextBox? _text;
    public string textName = "version";

    protected override void Awake()
    {
        _text ??= GetComponent<ScenePanel>()?.ui?.GetChildByPath(textName) as TextBox;
        if (_text != null) _text.text = "v" + Application.version;
    }
}
