using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

/// <summary>The part list's panel states.</summary>
public enum PanelState { Opened = 0, Closed = 1, Opening = 2, Closing = 3 }

/// <summary>Whether a pointer is over the part list.</summary>
public enum PointerState { Inside = 0, Outside = 1 }

/// <summary>
/// The drop-down part list of a courseware model: its header opens and closes a scroll panel of entries, the
/// list growing downward from its top edge by 100 × <see cref="stateTransitionSpeed"/> units a second (the
/// first <see cref="itemsCount"/> entries in view) while the header's arrow turns over 0.35 s. Picking an
/// entry shows its part through <see cref="MainModels"/> and plays its action through <see cref="MainAction"/>.
/// </summary>
public class ComboBox : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const float ArrowTurnSeconds = 0.35f;

    public SceneObject? parent;
    public ComboBoxHeader? header;
    public ScrollRect? panel;
    public PanelState state = PanelState.Closed;
    public PointerState pointerState = PointerState.Outside;
    public ComboBoxItem? selected;
    public ComboBoxItem? lastSelected;
    public float stateTransitionSpeed = 50f;
    public int itemsCount = 5;
    public bool autoSprite;
    public ComboBoxCourseware? MainModels;
    public ComboBoxAction? MainAction;
    [NonSerialized] public List<ComboBoxItem> items = new();
    public UiRect? panelContent;
    public SceneObject? panelGO;
    public float height;
    public float viewHeight;
    public UiRect? self;
    public bool canCallOpeningStarted = true;
    public bool canCallClosingStarted = true;

    protected override void OnCreated()
    {
        if (state != PanelState.Closing) state = PanelState.Closing;
        self = SceneObject.GetOrAdd<UiRect>();
        if (Exists(panel))
        {
            panelGO = panel!.SceneObject;
            panelContent = panel.Content;
        }
        if (Exists(header))
        {
            header!.parent = this;
            header.buttonComponent?.OnClick.AddListener(OnClick);
        }
    }

    protected override void OnStarted()
    {
        height = 0f;
        viewHeight = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            height += items[i].height;
            if (i < itemsCount) viewHeight += items[i].height;
        }
        if (Exists(panelGO)) panelGO!.SetActive(false);
    }

    public void OnPointerEnter(PointerData data) => pointerState = PointerState.Inside;

    public void OnPointerExit(PointerData data) => pointerState = PointerState.Outside;

    /// <summary>The header's click: an open or opening list closes, a closed or closing one opens.</summary>
    public void OnClick()
    {
        state = state switch
        {
            PanelState.Opened => PanelState.Closing,
            PanelState.Closed => PanelState.Opening,
            PanelState.Opening => PanelState.Closing,
            _ => PanelState.Opening,
        };
    }

    public void OpenPanel() => state = PanelState.Opening;

    public void ClosePanel() => state = PanelState.Closing;

    protected override void OnFrame()
    {
        float d = 100f * stateTransitionSpeed * Time.DeltaTime;
        if (!float.IsFinite(d)) d = 0f;
        float headerHeight = Exists(header) ? header!.height : 0f;
        if (state == PanelState.Opening)
        {
            if (canCallOpeningStarted)
            {
                TurnArrow(header?.desiredRotation ?? 0f);
                canCallOpeningStarted = false;
                canCallClosingStarted = true;
                if (Exists(panelGO)) panelGO!.SetActive(true);
                if (Exists(parent)) parent!.Transform.SetAsLastSibling();
            }
            float content = Grow(d, headerHeight);
            if (content == height) state = PanelState.Opened;
        }
        else if (state == PanelState.Closing)
        {
            if (canCallClosingStarted)
            {
                TurnArrow(header?.initialRotation ?? 0f);
                canCallClosingStarted = false;
                canCallOpeningStarted = true;
            }
            float content = Grow(-d, headerHeight);
            if (SelfHeight == headerHeight && content == 0f)
            {
                state = PanelState.Closed;
                if (Exists(panelGO)) panelGO!.SetActive(false);
                if (Exists(parent)) parent!.Transform.SetAsFirstSibling();
            }
        }
        if (!ReferenceEquals(selected, lastSelected))
        {
            lastSelected = selected;
            if (selected is not null && Exists(header))
            {
                if (header!.textComponent is { } text && selected.textComponent is { } entryText) text.Text = entryText.Text;
                if (autoSprite && header.imageComponent is { } image && selected.imageComponent is { } entryImage) image.Sprite = entryImage.Sprite;
            }
            foreach (var item in items)
                if (Exists(item) && item.buttonComponent is { } b) b.Interactable = !ReferenceEquals(item, selected);
        }
    }

    /// <summary>The list's own height, its top edge kept: the anchored y follows at minus the height.</summary>
    public float SelfHeight => Exists(self) ? self!.SizeDelta.y : 0f;

    // both heights moved by d within their bounds; gives the content's height
    private float Grow(float d, float headerHeight)
    {
        if (Exists(self))
        {
            var size = self!.SizeDelta;
            float h = Math.Clamp(size.y + d, headerHeight, headerHeight + viewHeight);
            self.SizeDelta = new Vec2(size.x, h);
            self.AnchoredPosition = new Vec2(self.AnchoredPosition.x, -h);
        }
        if (!Exists(panelContent)) return d > 0f ? height : 0f;
        var c = panelContent!.SizeDelta;
        float ch = Math.Clamp(c.y + d, 0f, height);
        panelContent.SizeDelta = new Vec2(c.x, ch);
        return ch;
    }

    private void TurnArrow(float z)
    {
        if (header?.imageComponent is not { } arrow || !Exists(arrow)) return;
        var t = arrow.Transform;
        Shortcuts.Kill(t);
        var e = t.EulerAngles;
        t.RotateTo(new Vec3(e.x, e.y, z), ArrowTurnSeconds);
    }
}

/// <summary>The part list's header: its button opens and closes the list; its image is the arrow.</summary>
public class ComboBoxHeader : Behaviour
{
    public ComboBox? parent;
    public Button? buttonComponent;
    public TextLabel? textComponent;
    public Image? imageComponent;
    public TextLabel? titleComponent;
    public float height;
    public float initialRotation;

    /// <summary>The arrow's z angle while the list is open.</summary>
    public float desiredRotation = 180f;

    protected override void OnCreated()
    {
        height = SceneObject.GetOrAdd<UiRect>().SizeDelta.y;
        if (imageComponent is { } arrow && Exists(arrow)) initialRotation = arrow.Transform.EulerAngles.z;
    }
}

/// <summary>
/// One entry of the part list: <see cref="intView"/> the part it shows, <see cref="item"/> its action number.
/// Its button picks it; it adds itself to its list when created.
/// </summary>
public class ComboBoxItem : Behaviour
{
    public ComboBox? parent;
    public Button? buttonComponent;
    public TextLabel? textComponent;
    public Image? imageComponent;
    public int intView;
    public int item;
    public UiRect? rectTransform;
    public float height;

    /// <summary>Fired when the entry is picked.</summary>
    public event Action<ComboBoxItem>? onSelected;

    protected override void OnCreated()
    {
        rectTransform = SceneObject.GetOrAdd<UiRect>();
        height = rectTransform.SizeDelta.y;
        buttonComponent?.OnClick.AddListener(OnClicked);
        if (Exists(parent) && !parent!.items.Contains(this)) parent.items.Add(this);
    }

    /// <summary>The entry picked: its part shown, its action played (when the list's actions fall back), the list closing.</summary>
    public void OnClicked() => Select(playAction: true);

    /// <summary>The entry picked; the action list's return to the first entry shows its part without replaying its action.</summary>
    public void Select(bool playAction)
    {
        if (!Exists(parent))
        {
            Log.Warning($"part list entry {Name} belongs to no list", Name);
            return;
        }
        var list = parent!;
        if (Exists(list.MainModels)) list.MainModels!.SetObjectView(intView);
        if (playAction && Exists(list.MainAction) && list.MainAction!.FallBack) list.MainAction.ItemActionPlay(item);
        list.selected = this;
        list.state = PanelState.Closing;
        onSelected?.Invoke(this);
    }
}
