using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;

namespace Hopdown.Engine.UI;

/// <summary>A list of listeners, called in the order they were added; one failing does not stop the rest.</summary>
public sealed class UiEvent : IListenerList
{
    private readonly List<Action> m_listeners = new();

    object IListenerList.CopyWith(Func<Delegate, Delegate> retarget)
    {
        var copy = new UiEvent();
        foreach (var a in m_listeners) copy.m_listeners.Add((Action)retarget(a));
        return copy;
    }
    public void AddListener(Action a) => m_listeners.Add(a);
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;

    public void Invoke()
    {
        foreach (var a in m_listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>An event a copied widget gets its own copy of, each listener retargeted by the copier.</summary>
internal interface IListenerList
{
    object CopyWith(Func<Delegate, Delegate> retarget);
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UiEvent<T> : IListenerList
{
    private readonly List<Action<T>> m_listeners = new();

    object IListenerList.CopyWith(Func<Delegate, Delegate> retarget)
    {
        var copy = new UiEvent<T>();
        foreach (var a in m_listeners) copy.m_listeners.Add((Action<T>)retarget(a));
        return copy;
    }
    public void AddListener(Action<T> a) => m_listeners.Add(a);
    public void RemoveListener(Action<T> a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int ListenerCount => m_listeners.Count;

    public void Invoke(T value)
    {
        foreach (var a in m_listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Exception(e, "UI event listener"); }
        }
    }
}

/// <summary>
/// Base of widgets a player presses. Interactable only when its own flag and every canvas group
/// above it allow it; the target graphic is tinted for the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool m_interactable = true;
    private bool m_pressed;

    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.7f);

    public bool Interactable
    {
        get => m_interactable;
        set { m_interactable = value; ApplyTint(); }
    }

    /// <summary>Own flag, enabled, and allowed by the enclosing canvas groups.</summary>
    public bool IsInteractable() => m_interactable && IsActiveAndEnabled && CanvasGroup.GetAllowsInteraction(GameObject);

    public bool IsPressed => m_pressed;

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        m_pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        m_pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        m_pressed = false;
        ApplyTint();
    }

    /// <summary>Sets the tint for the current state; also reapplied each frame a canvas group may change.</summary>
    protected void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractableQuiet() ? DisabledColor : m_pressed ? PressedColor : NormalColor;
    }

    private bool IsInteractableQuiet() => m_interactable && CanvasGroup.GetAllowsInteraction(GameObject);

    protected override void LateUpdate() => ApplyTint();
}

/// <summary>Calls its listeners when clicked or submitted while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. Its value-changed listeners run on every change, also one made by code;
/// <see cref="SetIsOnWithoutNotify"/> changes it silently. The check graphic is shown while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool m_isOn;

    public Graphic? Graphic;
    public readonly UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => m_isOn;
        set
        {
            if (value == m_isOn) return;
            m_isOn = value;
            UpdateGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        UpdateGraphic();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateGraphic();
    }

    private void UpdateGraphic()
    {
        if (Graphic != null) Graphic.GameObject.SetActive(m_isOn);
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) IsOn = !IsOn; }
    public void OnSubmit(BaseEventData e) { if (IsInteractable()) IsOn = !IsOn; }
}

/// <summary>
/// A one-line text entry. Selected by a press; typed characters (<see cref="Input.InputString"/>)
/// are added, Backspace removes one, Return or a press elsewhere ends the edit. The placeholder
/// shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string m_text = "";

    public Text? TextComponent;
    public Graphic? Placeholder;
    /// <summary>0 for no limit.</summary>
    public int CharacterLimit;
    public readonly UiEvent<string> OnValueChanged = new();
    public readonly UiEvent<string> OnEndEdit = new();

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == m_text) return;
            m_text = value;
            Refresh();
            OnValueChanged.Invoke(value);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = m_text;
        }
        if (Placeholder != null) Placeholder.GameObject.SetActive(m_text.Length == 0);
    }

    public void OnPointerClick(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        ActivateField();
    }

    public void OnSelect(BaseEventData e) { if (IsInteractable()) IsFocused = true; }
    public void OnDeselect(BaseEventData e) => DeactivateField();

    public void ActivateField()
    {
        if (IsInteractable()) IsFocused = true;
    }

    /// <summary>Ends the edit: listeners get the final text.</summary>
    public void DeactivateField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(m_text);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        var typed = Input.InputString;
        if (!string.IsNullOrEmpty(typed))
        {
            var s = m_text;
            foreach (char ch in typed)
            {
                if (ch == '\b') { if (s.Length > 0) s = s[..^1]; }
                else if (ch == '\n' || ch == '\r') { Text = s; DeactivateField(); return; }
                else if (!char.IsControl(ch)) s += ch;
            }
            Text = s;
        }
        if (Input.GetKeyDown(KeyCode.Return)) DeactivateField();
    }
}

public enum ScrollbarDirection { LEFT_TO_RIGHT, BOTTOM_TO_TOP, TOP_TO_BOTTOM }

/// <summary>A bar with a handle: value 0..1 along the bar, handle length by <see cref="Size"/>.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float m_value;
    private float m_size = 0.2f;

    public RectTransform? HandleRect;
    public ScrollbarDirection Direction = ScrollbarDirection.BOTTOM_TO_TOP;
    public readonly UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => m_value;
        set
        {
            float v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == m_value) return;
            m_value = v;
            UpdateHandle();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        m_value = Math.Clamp(value, 0f, 1f);
        UpdateHandle();
    }

    public float Size
    {
        get => m_size;
        set { m_size = Math.Clamp(value, 0f, 1f); UpdateHandle(); }
    }

    private int Axis => Direction == ScrollbarDirection.LEFT_TO_RIGHT ? 0 : 1;

    private void UpdateHandle()
    {
        if (HandleRect == null) return;
        float v = Direction == ScrollbarDirection.TOP_TO_BOTTOM ? 1f - m_value : m_value;
        float start = v * (1f - m_size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + m_size; }
        else { min.Y = start; max.Y = start + m_size; }
        HandleRect.SetAnchors(min, max);
        HandleRect.SizeDelta = Vector2.Zero;
        HandleRect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => SetFromPointer(e.Position);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = GameObject.Rect();
        if (!RectUtility.ScreenPointToLocalPoint(rt, screen, out var local)) return;
        var r = rt.LocalRect;
        float along = Axis == 0 ? (local.X - r.X) / Math.Max(1e-3f, r.Width) : (local.Y - r.Y) / Math.Max(1e-3f, r.Height);
        float travel = 1f - m_size;
        float v = travel <= 0f ? 0f : (along - m_size * 0.5f) / travel;
        if (Direction == ScrollbarDirection.TOP_TO_BOTTOM) v = 1f - v;
        Value = v;
    }
}
