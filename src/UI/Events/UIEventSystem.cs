using Quillmarsh.UI.Panels;
using Quillmarsh.UI.Widgets;

namespace Quillmarsh.UI.Events;

/// <summary>
/// Turns the pointer into UI events: finds the object under it by panel and widget depth, sends
/// press and release, a click when both fell on one object without a drag, a long press when the
/// pointer was held in place, drags to the scroll view above the pressed object, and keeps the
/// selection (the last pressed object) which receives typing. Input comes from the backend
/// through <see cref="InputSource"/>; tests inject it.
/// </summary>
public class UIEventSystem : Component
{
    [SavedField]
    private float _dragThreshold = 10f;
    [SavedField]
    private float _longPressThreshold = 0.5f;

    private readonly Queue<PendingEvent> _pending = new();
    private readonly List<IUIPointerHandler> _handlerScratch = new();
    private bool _sourceHeld;
    private Vector2? _sourcePointer;
    private Vector2 _pointer;
    private Vector2 _pressPosition;
    private float _pressTime;
    private bool _dragging;
    private bool _longPressed;
    private UIScrollView? _dragScroll;
    private SceneObject? _pressed;
    private SceneObject? _selected;

    /// <summary>The calling thread's engine's event system (the one enabled last); widgets and tests reach it here.</summary>
    public static UIEventSystem? Current => UIRegistry.Current.EventSystem;

    /// <summary>Where pointer, wheel and typing come from each frame; null reads nothing but injected events.</summary>
    public IUIInputSource? InputSource { get; set; }

    /// <summary>Screen pixels the pointer must move from where it went down before a press turns into a drag.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = value;
    }

    /// <summary>Seconds the pointer must be held in place for a long press.</summary>
    public float LongPressThreshold
    {
        get => _longPressThreshold;
        set => _longPressThreshold = value;
    }

    /// <summary>The object the pointer went down on, while it is held.</summary>
    public SceneObject? Pressed => _pressed;

    /// <summary>The selected object: the last one pressed, cleared by a press on nothing.</summary>
    public SceneObject? Selected => _selected;

    /// <summary>The last pointer position in screen pixels.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>True while a press has turned into a drag.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Queues the pointer moving to a screen position.</summary>
    public void InjectPointerMove(Vector2 screen) => _pending.Enqueue(new PendingEvent(EventKind.Move, screen, 0f, null, default));

    /// <summary>Queues the pointer going down at a screen position.</summary>
    public void InjectPointerDown(Vector2 screen) => _pending.Enqueue(new PendingEvent(EventKind.Down, screen, 0f, null, default));

    /// <summary>Queues the pointer coming up at a screen position.</summary>
    public void InjectPointerUp(Vector2 screen) => _pending.Enqueue(new PendingEvent(EventKind.Up, screen, 0f, null, default));

    /// <summary>Queues a wheel movement at the pointer.</summary>
    public void InjectScroll(float delta) => _pending.Enqueue(new PendingEvent(EventKind.Wheel, default, delta, null, default));

    /// <summary>Queues typed text for the selection.</summary>
    public void InjectText(string text) => _pending.Enqueue(new PendingEvent(EventKind.Text, default, 0f, text, default));

    /// <summary>Queues an editing key for the selection.</summary>
    public void InjectKey(UIKey key) => _pending.Enqueue(new PendingEvent(EventKind.Key, default, 0f, null, key));

    /// <summary>Makes an object the selection, telling the old and the new one; null clears it.</summary>
    public void Select(SceneObject? target)
    {
        if (ReferenceEquals(target, _selected))
        {
            return;
        }
        var old = _selected;
        _selected = target;
        if (old is not null && old)
        {
            Send(old, static h => h.OnUISelect(false));
        }
        if (target is not null)
        {
            Send(target, static h => h.OnUISelect(true));
        }
    }

    /// <summary>Finds the object under a screen position: the highest collider by panel order, then widget depth; null for none.</summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        var world = UIScreen.ScreenToWorld(screen);
        UICollider? best = null;
        (int panel, int depth, int level) bestKey = default;
        var panels = UIPanel.All;
        foreach (var c in UICollider.All)
        {
            if (!c.SceneObject.ActiveInHierarchy || !c.Hits(world))
            {
                continue;
            }
            var panel = UIPanel.Find(c.Transform);
            int panelIndex = panel is null ? -1 : IndexOf(panels, panel);
            int level = 0;
            for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            {
                level++;
            }
            var key = (panelIndex, c.Depth, level);
            if (best is null || key.CompareTo(bestKey) > 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best?.SceneObject;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UIRegistry.Of(Engine).EventSystem = this;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var registry = UIRegistry.Of(Engine);
        if (registry.EventSystem == this)
        {
            registry.EventSystem = null;
        }
        base.OnDisable();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        float now = Engine.Time.UnscaledTimeSinceStart;
        while (_pending.Count > 0)
        {
            Handle(_pending.Dequeue(), now);
        }
        if (InputSource is { } source)
        {
            // Only changes of the source count, so injected events and a resting mouse do not fight.
            var pos = source.PointerPosition;
            if (_sourcePointer is { } last && pos != last)
            {
                Handle(new PendingEvent(EventKind.Move, pos, 0f, null, default), now);
            }
            _sourcePointer = pos;
            // A click quicker than a frame still presses and releases, in that order.
            if (source.PointerPressed && !_sourceHeld)
            {
                _sourceHeld = true;
                Handle(new PendingEvent(EventKind.Down, pos, 0f, null, default), now);
            }
            if (source.PointerReleased && _sourceHeld)
            {
                _sourceHeld = false;
                Handle(new PendingEvent(EventKind.Up, pos, 0f, null, default), now);
            }
            if (source.PointerHeld != _sourceHeld)
            {
                _sourceHeld = source.PointerHeld;
                Handle(new PendingEvent(_sourceHeld ? EventKind.Down : EventKind.Up, pos, 0f, null, default), now);
            }
            if (source.WheelDelta != 0f)
            {
                Handle(new PendingEvent(EventKind.Wheel, pos, source.WheelDelta, null, default), now);
            }
            if (!string.IsNullOrEmpty(source.TypedText))
            {
                Handle(new PendingEvent(EventKind.Text, pos, 0f, source.TypedText, default), now);
            }
            foreach (var key in source.KeysPressed)
            {
                Handle(new PendingEvent(EventKind.Key, pos, 0f, null, key), now);
            }
        }
        // A press held in place long enough becomes a long press, once.
        if (_pressed is not null && !_dragging && !_longPressed && now - _pressTime >= LongPressThreshold)
        {
            _longPressed = true;
            if (_pressed)
            {
                Send(_pressed, static h => h.OnUILongPress());
            }
        }
    }

    private void Handle(PendingEvent e, float now)
    {
        switch (e.Kind)
        {
            case EventKind.Down:
                _pointer = e.Position;
                PointerDown(now);
                break;
            case EventKind.Move:
                PointerMove(e.Position);
                break;
            case EventKind.Up:
                PointerMove(e.Position);
                PointerUp();
                break;
            case EventKind.Wheel:
                var over = Raycast(_pointer);
                var scroll = over is null ? null : UITransforms.FindInParents<UIScrollView>(over.Transform);
                if (scroll is { Enabled: true })
                {
                    scroll.Scroll(e.Amount);
                }
                break;
            case EventKind.Text:
                if (_selected is not null && _selected)
                {
                    SendKeys(_selected, h => h.OnUIText(e.Text!));
                }
                break;
            case EventKind.Key:
                if (_selected is not null && _selected)
                {
                    SendKeys(_selected, h => h.OnUIKey(e.Key));
                }
                break;
        }
    }

    private void PointerDown(float now)
    {
        if (_pressed is not null)
        {
            // A second down without an up: finish the first press first.
            PointerUp();
        }
        var hit = Raycast(_pointer);
        _pressed = hit;
        _pressPosition = _pointer;
        _pressTime = now;
        _dragging = false;
        _longPressed = false;
        _dragScroll = null;
        Select(hit);
        if (hit is not null)
        {
            Send(hit, static h => h.OnUIPress(true));
        }
    }

    private void PointerMove(Vector2 position)
    {
        var delta = position - _pointer;
        _pointer = position;
        if (_pressed is null || delta == Vector2.Zero)
        {
            return;
        }
        if (!_dragging)
        {
            if (Vector2.Distance(position, _pressPosition) < DragThreshold)
            {
                return;
            }
            _dragging = true;
            // The whole way from the press point counts, so the content follows the finger exactly.
            delta = position - _pressPosition;
            _dragScroll = _pressed ? UITransforms.FindInParents<UIScrollView>(_pressed.Transform) : null;
            _dragScroll?.Press(true);
        }
        // Screen y grows downwards, world y upwards.
        var worldDelta = new Vector2(delta.X, -delta.Y);
        if (_pressed)
        {
            Send(_pressed, h => h.OnUIDrag(worldDelta));
        }
        // A scroll view switched off (its content held still by its owner) lets the drag pass it by.
        if (_dragScroll is { Enabled: true })
        {
            _dragScroll.Drag(new Vector3(worldDelta, 0f));
        }
    }

    private void PointerUp()
    {
        var pressed = _pressed;
        if (pressed is null)
        {
            return;
        }
        _pressed = null;
        _dragScroll?.Press(false);
        _dragScroll = null;
        if (!pressed)
        {
            return;
        }
        Send(pressed, static h => h.OnUIPress(false));
        if (!_dragging && !_longPressed && ReferenceEquals(Raycast(_pointer), pressed))
        {
            Send(pressed, static h => h.OnUIClick());
        }
        _dragging = false;
    }

    private void Send(SceneObject target, Action<IUIPointerHandler> call)
    {
        _handlerScratch.Clear();
        foreach (var c in target.Components)
        {
            if (c is IUIPointerHandler h && c.Enabled)
            {
                _handlerScratch.Add(h);
            }
        }
        // Handlers may change the object's components; they run over a copy.
        var handlers = _handlerScratch.ToArray();
        foreach (var h in handlers)
        {
            try
            {
                call(h);
            }
            catch (Exception ex)
            {
                // A failing handler must not break the pointer for every other widget.
                Engine.Log.Exception(ex);
            }
        }
    }

    private void SendKeys(SceneObject target, Action<IUIKeyHandler> call)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is IUIKeyHandler h && c.Enabled)
            {
                try
                {
                    call(h);
                }
                catch (Exception ex)
                {
                    Engine.Log.Exception(ex);
                }
            }
        }
    }

    private static int IndexOf(IReadOnlyList<UIPanel> panels, UIPanel panel)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            if (ReferenceEquals(panels[i], panel))
            {
                return i;
            }
        }
        return -1;
    }

    private enum EventKind
    {
        Move,
        Down,
        Up,
        Wheel,
        Text,
        Key,
    }

    private readonly record struct PendingEvent(EventKind Kind, Vector2 Position, float Amount, string? Text, UIKey Key);
}
