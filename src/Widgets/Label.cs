/*
 * Gives a composite a caption and a picture by binding its "title" and "icon" children, and builds
 * a clickable, selectable button on top. ConstructExtension must run before Setup, because values
 * assigned while the parts are unbound do not reach them. In a button, the touch and roll handlers
 * keep the down and over flags, and SetState turns these and the selection into a page of the
 * "button" switch. OnClick then handles sound, popup and selection, and SetupAfterAdd ties the
 * button to a switch of its owner.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>A composite with a "title" text and an "icon" loader: a caption with a picture.</summary>
public class Label : Composite
{
    protected TextBox? titleObject;
    protected GLoader? iconObject;

    /// <summary>
    /// Without a title part the value is dropped and reads give null, but the gear is updated
    /// either way.
    /// </summary>
    public override string? text { get => titleObject?.text; set { if (titleObject != null) titleObject.text = value; UpdateGear(Gear.Text); } }
    public string? title { get => text; set => text = value; }
    public override string? icon { get => iconObject?.url; set { if (iconObject != null) iconObject.url = value; UpdateGear(Gear.Icon); } }
    public Color titleColor { get => titleObject?.color ?? Color.black; set { if (titleObject != null) titleObject.color = value; } }
    public int titleFontSize { get => titleObject?.fontSize ?? 0; set { if (titleObject != null) titleObject.fontSize = value; } }
    public TextBox? GetTextField() => titleObject;
    public GLoader? GetIconLoader() => iconObject;

    protected internal override void ConstructExtension(JsonElement e)
    {
        // A child that is missing or of another type leaves the field null, which the properties
        // accept.
        titleObject = GetChild("title") as TextBox;
        iconObject = GetChild("icon") as GLoader;
    }

    internal void BindTranslation(string key) => titleObject?.BindTranslation(key);

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        // Assigned through the virtual property, so a button also records the value as its normal
        // title.
        if (Json.Str(e, "title") is { } t) text = t;
        if (Json.Str(e, "icon") is { } i) icon = i;
        // The key is tested first so that an absent one keeps the colour the component already
        // has.
        if (Json.Has(e, "titleColor")) titleColor = Json.Color(e, "titleColor", Color.black);
        if (Json.Has(e, "titleFontSize")) titleFontSize = Json.Int(e, "titleFontSize", 16, 1, 512);
    }
}

/// <summary>
/// Common ignores selection, a click toggles Check, and a click on Radio can only turn it on.
/// </summary>
public enum ButtonMode { Common, Check, Radio }

/// <summary>
/// A label that reacts to touches: its "button" state switch shows the pages "up", "down", "over" and, for
/// check and radio buttons, "selectedOver"; a click plays the button sound (when sound effects are on), flips
/// a check button, selects a radio button and raises "onChanged" when the selection changed.
/// </summary>
public sealed class Button : Label
{
    public const string UP = "up", DOWN = "down", OVER = "over", SELECTED_OVER = "selectedOver";

    StateSwitch? buttonController;
    bool isSelected, down, over;
    /// <summary>
    /// The normal pair is what deselecting puts back; a null selected value means that part does
    /// not change with the selection.
    /// </summary>
    string? selectedTitle_, selectedIcon_, normalTitle, normalIcon;

    public ButtonMode mode { get; set; }
    public string? sound { get; set; }
    public float soundVolumeScale { get; set; } = 1;
    public bool changeStateOnClick { get; set; } = true;
    /// <summary>A state switch of the parent this button selects a page of when clicked, or null.</summary>
    public StateSwitch? relatedController { get; set; }
    public string? relatedPageId { get; set; }
    public Widget? linkedPopup { get; set; }
    public EventSlot onChanged => Slot(WidgetEvents.Changed);

    public Button()
    {
        // Slots call handlers in the order added, so the button's own click handling is done
        // before handlers added later run, and those see the new selection.
        onTouchBegin.Add(OnTouchBegin);
        onTouchEnd.Add(OnTouchEnd);
        onRollOver.Add(() => { over = true; SetState(); });
        onRollOut.Add(() => { over = false; SetState(); });
        onClick.Add(OnClick);
    }

    public bool selected
    {
        get => isSelected;
        set
        {
            // The mode must be set before the selection, since a Common button ignores it. This
            // setter raises no onChanged; OnClick does.
            if (mode == ButtonMode.Common || isSelected == value) return;
            isSelected = value;
            // Written to the part directly, because going through text would overwrite
            // normalTitle.
            if (selectedTitle_ != null && titleObject != null) titleObject.text = value ? selectedTitle_ : normalTitle;
            if (selectedIcon_ != null && iconObject != null) iconObject.url = value ? selectedIcon_ : normalIcon;
            SetState();
            // Only selecting moves the related switch; deselecting leaves its page alone.
            if (value && relatedController != null && relatedPageId != null) relatedController.selectedPage = relatedPageId;
        }
    }

    public string? selectedTitle { get => selectedTitle_; set { selectedTitle_ = value; if (isSelected && value != null && titleObject != null) titleObject.text = value; } }
    public string? selectedIcon { get => selectedIcon_; set { selectedIcon_ = value; if (isSelected && value != null && iconObject != null) iconObject.url = value; } }

    /// <summary>
    /// While the selected title is showing, a new text is only stored in normalTitle and appears on
    /// deselection.
    /// </summary>
    public override string? text { get => base.text; set { normalTitle = value; if (!(isSelected && selectedTitle_ != null)) base.text = value; } }
    public override string? icon { get => base.icon; set { normalIcon = value; if (!(isSelected && selectedIcon_ != null)) base.icon = value; } }

    /// <summary>The "button" switch's current page name, or null without one.</summary>
    public string? state => buttonController?.selectedPage;

    void SetState()
    {
        if (buttonController == null) return;
        // Pressed wins over hovering, and hovering over the selection. A selected, hovered button
        // asks for "selectedOver" and gets "down" if the switch lacks that page.
        string page = down ? DOWN : over ? (isSelected ? SELECTED_OVER : OVER) : (isSelected ? DOWN : UP);
        if (page == SELECTED_OVER && !buttonController.HasPage(SELECTED_OVER)) page = DOWN;
        if (page == OVER && !buttonController.HasPage(OVER)) page = isSelected ? DOWN : UP;
        if (buttonController.HasPage(page)) buttonController.selectedPage = page;
    }

    void OnTouchBegin(WidgetEvent e)
    {
        down = true;
        SetState();
        // Capturing brings the end event here even if the touch leaves the button, so down is
        // cleared again.
        e.CaptureTouch();
    }

    void OnTouchEnd()
    {
        down = false;
        SetState();
    }

    void OnClick()
    {
        string? s = !string.IsNullOrEmpty(sound) ? sound : UIConfig.buttonSound;
        if (!string.IsNullOrEmpty(s)) WidgetRoot.PlaySoundUrl(s, soundVolumeScale * UIConfig.buttonSoundVolumeScale);
        // Done before the mode test, so Common buttons open their popup too.
        if (linkedPopup != null) WidgetRoot.inst.ShowPopup(linkedPopup, this);
        if (!changeStateOnClick || mode == ButtonMode.Common) return;
        bool before = isSelected;
        if (mode == ButtonMode.Check) selected = !isSelected;
        else selected = true;
        // Clicking a radio button that is already selected changes nothing and so raises nothing.
        if (before != isSelected) DispatchEvent(WidgetEvents.Changed);
    }

    /// <summary>Acts as if clicked (the scripts' way to press a button).</summary>
    public void FireClick(bool downEffect = true)
    {
        // Shows the pressed page and leaves it again within this call, ending with down cleared.
        if (downEffect) { down = true; SetState(); down = false; SetState(); }
        // Bubbles like a real click, so OnClick and the ancestors' handlers run, with an empty
        // pointer as input.
        Dispatch(WidgetEvents.Click, null, this, Surface.EmptyPointer, true);
    }

    protected internal override void ConstructExtension(JsonElement e)
    {
        base.ConstructExtension(e);
        buttonController = GetController("button");
        if (e.TryGetProperty("button", out var b))
        {
            mode = Json.Enum(b, "mode", ButtonMode.Common);
            sound = Json.Str(b, "sound");
            soundVolumeScale = Json.Num(b, "volume", 1);
        }
        // Taken after the base call has bound the parts, so that deselecting can restore the
        // designed title and icon.
        normalTitle = titleObject?.text;
        normalIcon = iconObject?.url;
        SetState();
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        selectedTitle = Json.Str(e, "selectedTitle") ?? selectedTitle_;
        selectedIcon = Json.Str(e, "selectedIcon") ?? selectedIcon_;
        if (Json.Str(e, "sound") is { } s) sound = s;
        // Applied last, so the selected title and icon are already known when the setter swaps
        // them in.
        if (Json.Has(e, "selected")) selected = Json.Bool(e, "selected", false);
    }

    internal override void SetupAfterAdd(JsonElement e, Composite owner)
    {
        base.SetupAfterAdd(e, owner);
        if (owner != this && Json.Str(e, "controller") is { } c)
        {
            relatedController = owner.GetController(c) ?? throw new PackageException($"button {name}: no state switch \"{c}\"");
            // May be null when no page is given; selecting the button then leaves the switch
            // alone.
            relatedPageId = Json.Str(e, "page");
        }
    }
}
