using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>
/// Makes popups from their templates and keeps the stack of those showing: the newest is on top, drawn in front,
/// and the buttons of the popups below it are off. Announces each push and removal, and when the stack empties.
/// </summary>
public class PopupManager : Behaviour
{
    /// <summary>One popup template: the type it makes, its factory and, for a reusable popup, the one it made.</summary>
    public sealed class PopupTemplate
    {
        internal PopupTemplate(Type popupType, Prefab prefab)
        {
            PopupType = popupType;
            Prefab = prefab;
        }

        public Type PopupType { get; }
        public Prefab Prefab { get; }

        /// <summary>The reusable popup made from this template, shown again on each open.</summary>
        public PopupController? Instance { get; internal set; }
    }

    private readonly List<PopupTemplate> _templates = new();
    private readonly List<PopupController> _currentShowingPopups = new();

    private readonly Action<PopupController> _removeFromStack;
    private readonly Dictionary<IPopupBlockable, (Action Show, Action Hidden)> _subscriptions =
        new(ReferenceEqualityComparer.Instance);

    public PopupManager() => _removeFromStack = RemoveFromStack;

    /// <summary>The registered instance, else the first one found in the loaded scenes (not stored).</summary>
    public static PopupManager? Get => Registry.GetOrFind<PopupManager>();

    /// <summary>Raised each time a popup is pushed, before it joins the stack.</summary>
    public GameEvent OnPopupShow { get; } = new();

    /// <summary>Raised each time a popup leaves the stack.</summary>
    public GameEvent OnPopupHide { get; } = new();

    /// <summary>Raised when the last popup has left the stack (when it starts closing).</summary>
    public GameEvent OnAllPopupsHidden { get; } = new();

    public IReadOnlyList<PopupTemplate> Templates => _templates;

    /// <summary>The popups showing, lowest first; the last is the top.</summary>
    public IReadOnlyList<PopupController> ShowingPopups => _currentShowingPopups;

    protected override void OnCreate() => SceneObject.World.Services.Add(this);

    protected override void OnDestroy()
    {
        SceneObject.World.Services.Remove(this);
    }

    /// <summary>Adds a template whose root object carries a <typeparamref name="T"/>.</summary>
    public void AddTemplate<T>(Prefab prefab) where T : PopupController
    {
        ArgumentNullException.ThrowIfNull(prefab);
        _templates.Add(new PopupTemplate(typeof(T), prefab));
    }

    /// <summary>
    /// Opens a popup of type T from the first template that makes one: a reusable popup is shown again, any other
    /// is made anew under this object. Plays its show animation and puts it on top. Null (after an error) when no
    /// template makes a T.
    /// </summary>
    public T? Open<T>() where T : PopupController
    {
        var template = FindTemplate(typeof(T));
        if (template == null)
        {
            Log.Error("No popup template of type " + typeof(T).Name, this);
            return null;
        }

        var popup = Reused<T>(template) ?? Make<T>(template);
        if (popup == null) return null;
        popup.ShowAnimated();
        Push(popup);
        return popup;
    }

    /// <summary>Whether a popup of type T is on the stack.</summary>
    public bool IsPopupOpen<T>() where T : PopupController => FirstOnStack<T>() != null;

    /// <summary>The lowest popup of type T on the stack; null (after an error) when none is.</summary>
    public T? GetPopup<T>() where T : PopupController
    {
        var popup = FirstOnStack<T>();
        if (popup == null) Log.Error("No popup of type " + typeof(T).Name + " is showing", this);
        return popup;
    }

    /// <summary>
    /// Makes a control outside the popups inert while any popup shows: unless it lies on the "UI" layer (or forces
    /// it), it is blocked at each push and freed when the stack empties. Returns whether it was subscribed.
    /// The subscription ends with <see cref="Unsubscribe"/> or when the control's object is destroyed.
    /// </summary>
    public bool Subscribe(IPopupBlockable control, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(owner);
        var onUILayer = owner.Layer == Layers.NameToLayer(GameLayers.UI);
        if (!(control.ForceDisableByPopup || (!onUILayer && control.DisableWhenBehindPopup))) return false;
        if (_subscriptions.ContainsKey(control)) return true;

        Action show = () => { if (Alive(control, owner)) control.SetStateByPopup(true); };
        Action hidden = () => { if (Alive(control, owner)) control.SetStateByPopup(false); };
        _subscriptions[control] = (show, hidden);
        OnPopupShow.AddListener(show);
        OnAllPopupsHidden.AddListener(hidden);
        return true;
    }

    public void Unsubscribe(IPopupBlockable control)
    {
        if (!_subscriptions.Remove(control, out var handlers)) return;
        OnPopupShow.RemoveListener(handlers.Show);
        OnAllPopupsHidden.RemoveListener(handlers.Hidden);
    }

    private bool Alive(IPopupBlockable control, SceneObject owner)
    {
        if (owner != null) return true;
        Unsubscribe(control);
        return false;
    }

    private PopupTemplate? FindTemplate(Type type)
    {
        foreach (var template in _templates)
            if (type.IsAssignableFrom(template.PopupType)) return template;
        return null;
    }

    private T? Reused<T>(PopupTemplate template) where T : PopupController
    {
        var kept = template.Instance as T;
        if (kept == null || !kept.IsReusable) return null;
        if (kept.IsMultiPopup || _currentShowingPopups.Contains(kept)) return FirstOnStack<T>() ?? kept;
        return kept;
    }

    private T? Make<T>(PopupTemplate template) where T : PopupController
    {
        var obj = template.Prefab.Instantiate(Transform);
        var popup = obj.GetComponent<T>();
        if (popup == null)
        {
            Log.Error("Popup template " + template.Prefab.Name + " has no " + typeof(T).Name, this);
            SceneObject.Destroy(obj);
            return null;
        }
        if (popup.IsReusable) template.Instance = popup;
        return popup;
    }

    private void Push(PopupController popup)
    {
        _currentShowingPopups.RemoveAll(static p => p == null);
        OnPopupShow.Invoke();
        // A popup shown again while on the stack moves to the top rather than standing there twice.
        _currentShowingPopups.Remove(popup);
        foreach (var below in _currentShowingPopups) below.SetButtonsEnabled(false);
        _currentShowingPopups.Add(popup);
        popup.SetOrder(_currentShowingPopups.Count);
        popup.OnClosePopup = _removeFromStack;
    }

    private void RemoveFromStack(PopupController popup)
    {
        _currentShowingPopups.Remove(popup);
        OnPopupHide.Invoke();
        if (_currentShowingPopups.Count > 0)
        {
            var top = _currentShowingPopups[^1];
            if (top != null) top.SetButtonsEnabled(true);
        }
        else
        {
            OnAllPopupsHidden.Invoke();
        }
    }

    private T? FirstOnStack<T>() where T : PopupController
    {
        foreach (var popup in _currentShowingPopups)
            if (popup is T match && popup != null) return match;
        return null;
    }
}
