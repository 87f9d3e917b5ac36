using Calmora.Platform;

namespace Calmora;

/// <summary>An event that carries one value: template bindings (in order) then run-time listeners, raised synchronously.</summary>
public class EventoConValore<T>
{
    internal SceneEvent<T> evento = new();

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
public sealed class EventoTocco : EventoConValore<Tocco>
{
    public EventoTocco() { }
    internal EventoTocco(SceneEvent<Tocco> e) { evento = e; }
}

/// <summary>An event carrying one <see cref="Gesture"/>.</summary>
public sealed class EventoGesture : EventoConValore<Gesture>
{
    public EventoGesture() { }
    internal EventoGesture(SceneEvent<Gesture> e) { evento = e; }
}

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

    /// <summary>The inner events in declared order (a clone rebuilds its set from their copies).</summary>
    internal SceneEvent<Tocco>[] Interni() =>
        [onPress.evento, onEnter.evento, onKeep.evento, onExit.evento, onRelease.evento, onBeginDrag.evento,
         onDrag.evento, onTap.evento, onLongPress.evento, onSwipe.evento, onDoubleTap.evento];

    internal static EventiTocco Da(SceneEvent<Tocco>[] e) => new()
    {
        onPress = new(e[0]), onEnter = new(e[1]), onKeep = new(e[2]), onExit = new(e[3]), onRelease = new(e[4]),
        onBeginDrag = new(e[5]), onDrag = new(e[6]), onTap = new(e[7]), onLongPress = new(e[8]), onSwipe = new(e[9]),
        onDoubleTap = new(e[10]),
    };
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

    internal SceneEvent<Gesture>[] Interni() =>
        [onGestureBegin.evento, onGestureKeep.evento, onPinchBegin.evento, onPinchChanged.evento, onPanBegin.evento,
         onPanChanged.evento, onRotateBegin.evento, onRotateChanged.evento, onGestureEnd.evento];

    internal static EventiGesture Da(SceneEvent<Gesture>[] e) => new()
    {
        onGestureBegin = new(e[0]), onGestureKeep = new(e[1]), onPinchBegin = new(e[2]), onPinchChanged = new(e[3]),
        onPanBegin = new(e[4]), onPanChanged = new(e[5]), onRotateBegin = new(e[6]), onRotateChanged = new(e[7]),
        onGestureEnd = new(e[8]),
    };
}
