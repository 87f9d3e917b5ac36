using Calmora.Platform;

namespace Calmora;

/// <summary>An event that carries one value: template bindings (in order) then run-time listeners, raised synchronously.</summary>
public class EventoConValore<T>
{
    private readonly SceneEvent<T> evento = new();

    /// <summary>A template binding: a handler method of a component of the toy.</summary>
    public void Bind(Action<T> handler) => evento.Bind(handler);
    public void Bind(Action handler) => evento.Bind(handler);
    public void AddListener(Action<T> handler) => evento.AddListener(handler);
    public void RemoveListener(Action<T> handler) => evento.RemoveListener(handler);
    public void RemoveAllListeners() => evento.RemoveAllListeners();
    public int BindingCount => evento.BindingCount;
    public int ListenerCount => evento.ListenerCount;
    /// <summary>Bindings plus listeners.</summary>
    public int HandlerCount => evento.BindingCount + evento.ListenerCount;
    public void Invoke(T valore) => evento.Invoke(valore);
}

/// <summary>An event carrying one <see cref="Tocco"/>.</summary>
public sealed class EventoTocco : EventoConValore<Tocco>;

/// <summary>An event carrying one <see cref="Gesture"/>.</summary>
public sealed class EventoGesture : EventoConValore<Gesture>;

/// <summary>The eleven per-finger events of a <see cref="Touchable"/>.</summary>
public sealed class EventiTocco
{
    public EventoTocco onPress = new();
    public EventoTocco onEnter = new();
    public EventoTocco onKeep = new();
    public EventoTocco onExit = new();
    public EventoTocco onRelease = new();
    public EventoTocco onBeginDrag = new();
    public EventoTocco onDrag = new();
    public EventoTocco onTap = new();
    public EventoTocco onLongPress = new();
    public EventoTocco onSwipe = new();
    public EventoTocco onDoubleTap = new();
}

/// <summary>The nine two-finger events of a <see cref="Touchable"/>.</summary>
public sealed class EventiGesture
{
    public EventoGesture onGestureBegin = new();
    public EventoGesture onGestureKeep = new();
    public EventoGesture onPinchBegin = new();
    public EventoGesture onPinchChanged = new();
    public EventoGesture onPanBegin = new();
    public EventoGesture onPanChanged = new();
    public EventoGesture onRotateBegin = new();
    public EventoGesture onRotateChanged = new();
    public EventoGesture onGestureEnd = new();
}
