using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;

namespace Coil.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>. A click (or Enter) opens the list: a child object named "Dropdown List" drawn
/// above everything else, with one toggle per option; choosing one sets <see cref="Value"/> and closes the list, as
/// does a click anywhere outside it or Escape.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public const string ListName = "Dropdown List";
    const int ListSortingOrder = 30000;

    int _value;
    GameObject? _list;
    GameObject? _blocker;

    public Dropdown() => OnValueChanged = new UiEvent<int>(this);

    public UiEvent<int> OnValueChanged { get; }

    public List<string> Options { get; } = new();

    /// <summary>Shows the chosen option.</summary>
    public UiText? CaptionText { get; set; }

    /// <summary>Height of one list row, in layout units.</summary>
    public float ItemHeight { get; set; } = 30f;

    public float ItemFontSize { get; set; } = 20f;

    public Vector4 ListColor { get; set; } = Vector4.One;

    public Vector4 ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public Vector4 CheckmarkColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public bool IsExpanded => EngineObject.IsAlive(_list) && _list!.ActiveSelf;

    /// <summary>Index of the chosen option, kept within the options (0 while there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Writes the chosen option into <see cref="CaptionText"/>; also done every frame, so edits of <see cref="Options"/> show.</summary>
    public void RefreshShownValue()
    {
        if (_value >= Options.Count) _value = Math.Max(0, Options.Count - 1);
        if (EngineObject.IsAlive(CaptionText)) CaptionText!.Text = Options.Count > 0 ? Options[_value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData)
    {
        if (!IsExpanded) return;
        Hide();
        eventData.Use();
    }

    /// <summary>Opens the list, if the dropdown is usable and not open already.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        Hide();
        var root = Canvas.RootOf(GameObject);
        if (root is not null) _blocker = CreateBlocker(root.GameObject);

        var list = GameObject.CreateChild(ListName);
        var canvas = list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        var rect = list.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, ItemHeight * Options.Count);
        list.AddComponent<UiImage>().Color = ListColor;
        for (int i = 0; i < Options.Count; i++) CreateItem(list, i);
        _list = list;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        foreach (var go in (ReadOnlySpan<GameObject?>)[_list, _blocker])
        {
            if (!EngineObject.IsAlive(go)) continue;
            go!.SetActive(false);
            Runtime.Destroy(go);
        }
        _list = null;
        _blocker = null;
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    void CreateItem(GameObject list, int index)
    {
        var item = list.CreateChild($"Item {index}: {Options[index]}");
        var rect = item.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -index * ItemHeight);
        rect.SizeDelta = new Vector2(0f, ItemHeight);
        var background = item.AddComponent<UiImage>();
        background.Color = ListColor;
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = background;

        var check = item.CreateChild("Item Checkmark");
        float mark = ItemHeight * 0.4f;
        check.AddComponent<UiRect>().Place(new Vector2(0f, 0.5f), new Vector2(ItemHeight * 0.3f, 0f), new Vector2(mark, mark));
        var checkImage = check.AddComponent<UiImage>();
        checkImage.Color = CheckmarkColor;
        checkImage.RaycastTarget = false;
        toggle.Graphic = checkImage;

        var label = item.CreateChild("Item Label");
        var labelRect = label.AddComponent<UiRect>();
        labelRect.Stretch();
        labelRect.SizeDelta = new Vector2(-ItemHeight, 0f);
        labelRect.AnchoredPosition = new Vector2(ItemHeight * 0.5f, 0f);
        var text = label.AddComponent<UiText>();
        text.Text = Options[index];
        text.FontSize = ItemFontSize;
        text.Color = ItemTextColor;
        text.RaycastTarget = false;

        toggle.SetIsOnWithoutNotify(index == _value);
        toggle.OnValueChanged.AddListener(_ => Choose(index));
    }

    GameObject CreateBlocker(GameObject canvasObject)
    {
        // A clear sheet over the whole canvas, just below the list: a click outside the list closes it.
        var blocker = canvasObject.CreateChild("Blocker");
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<UiRect>().Stretch();
        blocker.AddComponent<UiImage>().Color = Vector4.Zero;
        var button = blocker.AddComponent<Button>();
        button.Navigable = false;
        button.Transition = SelectableTransition.None;
        button.OnClick.AddListener(Hide);
        return blocker;
    }

    void Choose(int index)
    {
        Hide();
        Value = index;
        EventSystem.Find(Runtime)?.SetSelectedGameObject(GameObject);
    }

    void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }
}
