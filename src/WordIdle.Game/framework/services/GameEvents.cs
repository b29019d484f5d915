using System.Numerics;
using Void = SarnKett.GameEvents.Scripts.DataType.Void;
using SarnKett.GameEvents.Scripts.Events;
using SarnKett.GameEvents.Scripts.Events.Base;
using SarnKett.GameEvents.Scripts.Listeners.Base;
using SarnKett.GameEvents.Scripts.Listeners.Interface;
using SarnKett.GameEvents.Scripts.ResponseEvents;
using WordIdle.Engine;

namespace SarnKett.GameEvents.Scripts.DataType
{
    /// <summary>The payload of events that carry nothing.</summary>
    [Serializable]
    public struct Void { }
}

namespace SarnKett.GameEvents.Scripts.Listeners.Interface
{
    public interface IGameEventListener<T>
    {
        void OnEventRaised(T item);
    }
}

namespace SarnKett.GameEvents.Scripts.Events.Base
{
    /// <summary>
    /// A shared event asset: raisers call <see cref="Raise"/>, every registered listener is told, the most
    /// recently registered first. The listener list lives only while the asset is loaded.
    /// </summary>
    public class BaseGameEvent<T>
    {
        private readonly List<IGameEventListener<T>> _eventListeners = new();
        // One cursor per raise in progress (a response may raise again); removals below a cursor move it
        // down with the list, so no listener is told twice or skipped whoever leaves during the walk.
        private readonly List<int> _cursors = new(2);

        public int ListenerCount => _eventListeners.Count;

        public void Raise(T item)
        {
            int depth = _cursors.Count;
            _cursors.Add(_eventListeners.Count - 1);
            try
            {
                for (; _cursors[depth] >= 0; _cursors[depth]--)
                {
                    int i = _cursors[depth];
                    if (i >= _eventListeners.Count) continue;
                    _eventListeners[i].OnEventRaised(item);
                }
            }
            finally
            {
                _cursors.RemoveAt(depth);
            }
        }

        public void RegisterListener(IGameEventListener<T> listener)
        {
            if (!_eventListeners.Contains(listener)) _eventListeners.Add(listener);
        }

        public void UnregisterListener(IGameEventListener<T> listener)
        {
            int j = _eventListeners.IndexOf(listener);
            if (j < 0) return;
            _eventListeners.RemoveAt(j);
            for (int d = 0; d < _cursors.Count; d++)
                if (j < _cursors[d]) _cursors[d]--;
        }
    }
}

namespace SarnKett.GameEvents.Scripts.Listeners.Base
{
    /// <summary>
    /// Runs its response whenever its event is raised, while it is enabled. Registration follows the enable
    /// and disable transitions only; changing <see cref="GameEvent"/> meanwhile just stores the reference.
    /// </summary>
    public abstract class BaseGameEventListener<T, E, UER> : Component, IGameEventListener<T>
        where E : BaseGameEvent<T>
        where UER : SerializableEvent<T>
    {
        public E? gameEvent;
        public UER? eventResponse;

        public E? GameEvent { get => gameEvent; set => gameEvent = value; }
        public UER? OnEventResponse => eventResponse;

        protected override void OnEnable() => gameEvent?.RegisterListener(this);
        protected override void OnDisable() => gameEvent?.UnregisterListener(this);

        public void OnEventRaised(T item) => eventResponse?.Invoke(item);
    }
}

namespace SarnKett.GameEvents.Scripts.ResponseEvents
{
    [Serializable] public class VoidResponseEvent : SerializableEvent<Void> { }
    [Serializable] public class IntResponseEvent : SerializableEvent<int> { }
    [Serializable] public class FloatResponseEvent : SerializableEvent<float> { }
    [Serializable] public class StringResponseEvent : SerializableEvent<string> { }
    [Serializable] public class Vector3ResponseEvent : SerializableEvent<Vector3> { }
    [Serializable] public class TransformResponseEvent : SerializableEvent<Transform> { }
}

namespace SarnKett.GameEvents.Scripts.Events
{
    public class VoidEvent : BaseGameEvent<Void>
    {
        public void Raise() => Raise(new Void());
    }

    public class IntEvent : BaseGameEvent<int> { }
    public class FloatEvent : BaseGameEvent<float> { }
    public class StringEvent : BaseGameEvent<string> { }
    public class Vector3Event : BaseGameEvent<Vector3> { }
    public class TransformEvent : BaseGameEvent<Transform> { }
}

namespace SarnKett.GameEvents.Scripts.Listeners
{
    public class VoidListener : BaseGameEventListener<Void, VoidEvent, VoidResponseEvent> { }
    public class IntListener : BaseGameEventListener<int, IntEvent, IntResponseEvent> { }
    public class FloatListener : BaseGameEventListener<float, FloatEvent, FloatResponseEvent> { }
    public class StringListener : BaseGameEventListener<string, StringEvent, StringResponseEvent> { }
    public class Vector3Listener : BaseGameEventListener<Vector3, Vector3Event, Vector3ResponseEvent> { }
    public class TransformListener : BaseGameEventListener<Transform, TransformEvent, TransformResponseEvent> { }
}
