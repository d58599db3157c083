/*
 * Shows the option at a stored index in a caption label and image, and builds a popup list on
 * demand to let the user pick another. Setting the index clamps it, redraws the caption and then
 * notifies listeners. A left click toggles between building the popup and tearing it down; the
 * popup and its full-screen blocker exist just while open, tracked by two references that also
 * tell whether it is expanded. Choosing an item assigns the index and then closes the popup, so
 * listeners run while the list is still open.
 */
using System.Numerics;

namespace Akkhor.Engine;

/// <summary>
/// A choice list. Clicking it opens "Dropdown List" (a child drawn above everything, items
/// "Dropdown List/Viewport/Content/Item {i}: {text}") and a screen-wide "Blocker" under the root
/// canvas that closes it. Choosing an item sets <see cref="value"/>; <see cref="onValueChanged"/>
/// fires whenever the value changes, from code too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string text { get; set; } = "";
        public Sprite? image { get; set; }
        /// <summary>The font of this option's text; null: the drop-down's <see cref="textFont"/>.</summary>
        public FontKind? font { get; set; }
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }
    }

    /// <summary>
    /// Index into options; it can lie past the end if the list is shortened directly, which
    /// RefreshShownValue tolerates.
    /// </summary>
    private int _value;
    private GameObject? _list, _blocker;

    /// <summary>
    /// Editing this list directly does not redraw the caption; call RefreshShownValue afterwards.
    /// </summary>
    public List<OptionData> options { get; set; } = new();
    public Text? captionText { get; set; }
    /// <summary>Font of options that name none of their own.</summary>
    public FontKind textFont { get; set; } = FontKind.Latin;
    public Image? captionImage { get; set; }
    public UiEvent<int> onValueChanged { get; set; } = new();

    /// <summary>Height of one item of the open list (canvas units).</summary>
    public float itemHeight { get; set; } = 90;
    /// <summary>Items shown at once; more scroll.</summary>
    public int maxVisibleItems { get; set; } = 6;
    public Color listColor { get; set; } = Color.white;
    public Color itemColor { get; set; } = new(0.95f, 0.95f, 0.95f);
    public Color itemTextColor { get; set; } = new(0.17f, 0.17f, 0.17f);

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    /// <summary>
    /// Clamps before comparing, so with three options both 7 and 2 store 2, and the second
    /// assignment raises no event. An unchanged index still redraws the caption, since the option's
    /// text or image may have been edited.
    /// </summary>
    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    /// <summary>
    /// Appending leaves the index alone, so filling an empty list shows option 0 without raising
    /// onValueChanged.
    /// </summary>
    public void AddOptions(List<string> texts) { foreach (var t in texts) options.Add(new OptionData(t)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.ToList());
    public void AddOptions(List<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    public void AddOptions(List<Sprite> images) { foreach (var s in images) options.Add(new OptionData("", s)); RefreshShownValue(); }

    /// <summary>
    /// Resets the index to 0 without notifying, even if another option was chosen.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = options.Count > 0 && _value < options.Count ? options[_value] : null;
        if (captionText != null && !captionText.IsDestroyed)
        {
            captionText.text = option?.text ?? "";
            captionText.font = option?.font ?? textFont;
        }
        if (captionImage != null && !captionImage.IsDestroyed)
        {
            captionImage.sprite = option?.image;
            // Without a sprite the image is switched off.
            captionImage.enabled = option?.image != null;
        }
    }

    protected internal override void OnAttached()
    {
        base.OnAttached();
        _list = _blocker = null;
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        // The blocker sits under the root canvas, not under this object, so it has to be destroyed
        // explicitly.
        if (_blocker != null && !_blocker.IsDestroyed) Destroy(_blocker);
        base.OnDestroy();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list below (or, with no room, above) the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || options.Count == 0) return;
        var root = rectTransform.RootCanvas;
        if (root == null) return;
        int fontSize = captionText?.fontSize ?? Ui.DefaultFontSize;
        // With a root order of 0 the list sorts at 30000 and the blocker at 29999: both above the
        // root, with the list over the blocker so its items get the clicks.
        int order = root.sortingOrder + 30000;

        // the blocker catches clicks outside the list
        var blockerImg = Ui.Panel(root.Transform, "Blocker", Color.clear);
        _blocker = blockerImg.GameObject;
        var bc = _blocker.AddComponent<Canvas>();
        bc.overrideSorting = true; bc.sortingOrder = order - 1;
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        int visible = Math.Min(options.Count, Math.Max(1, maxVisibleItems));
        // With 10 options, 6 visible and 90 units each, the list is 540 high and its content 900,
        // leaving 360 to scroll.
        float height = visible * itemHeight;
        var list = Ui.Rect(Transform, "Dropdown List", Vector2.Zero, new Vector2(0, height));
        _list = list.GameObject;
        // Hangs the list's top edge from the drop-down's bottom edge at full width. This must
        // precede the ScreenRect test, which flips the list above when its bottom falls below the
        // screen.
        list.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height));
        var lc = _list.AddComponent<Canvas>();
        lc.overrideSorting = true; lc.sortingOrder = order;
        var bg = _list.AddComponent<Image>();
        bg.color = listColor;
        if (list.ScreenRect.y < 0)
        {
            list.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, height));
        }

        var scroll = _list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var viewport = Ui.Stretch(list, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Ui.Rect(viewport, "Content");
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, options.Count * itemHeight));
        scroll.viewport = viewport; scroll.content = content;

        for (int i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy: a captured loop variable is shared, and would
            // equal options.Count by the time of a click.
            int index = i;
            var item = Ui.Rect(content, $"Item {i}: {options[i].text}");
            // Item 2 at height 90 starts 180 below the content's top and is 86 tall, leaving a gap
            // of 4.
            item.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * itemHeight), new Vector2(-8, itemHeight - 4));
            var img = item.GameObject.AddComponent<Image>();
            img.color = i == _value ? Color.Lerp(itemColor, Ui.ButtonColor, 0.5f) : itemColor;
            var b = item.GameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => { value = index; Hide(); });
            var label = Ui.FillLabel(item, options[i].text, fontSize, options[i].font ?? textFont, itemTextColor, "Item Label");
            label.alignment = TextAnchor.MiddleLeft;
            label.rectTransform.Stretch(24, 2, 12, 2);
        }
    }

    /// <summary>
    /// Can be called when nothing is open, as OnDisable does; clearing both references lets Show
    /// build afresh.
    /// </summary>
    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) DestroyImmediate(_list);
        if (_blocker != null && !_blocker.IsDestroyed) DestroyImmediate(_blocker);
        _list = _blocker = null;
    }
}
