namespace Downhill.Host;

/// <summary>An object's network identity. Until a network session exists, this device owns every object.</summary>
public sealed class NetView : Component
{
    /// <summary>Identity shared by every device that loads the scene (scene objects) or allocated by the owner (spawns).</summary>
    public int viewId;
    /// <summary>The peer that owns the object; 0 is this device.</summary>
    public int ownerId;
    /// <summary>The component whose state is synchronised through <see cref="Component.onSyncState"/>.</summary>
    public Component? observed;

    /// <summary>True on the device that spawned (owns) the object.</summary>
    public bool isMine => ownerId == 0;
}

/// <summary>The stream of a state update: written by the owner, read by the others.</summary>
public sealed class SyncStream
{
    readonly List<object> _values = new();
    int _read;

    public SyncStream(bool isWriting) { this.isWriting = isWriting; }
    public bool isWriting { get; }
    public bool isReading => !isWriting;
    public int Count => _values.Count;

    public void Send(object value) => _values.Add(value);

    public T Receive<T>()
    {
        if (_read >= _values.Count) throw new InvalidOperationException("state update has no more values");
        return (T)_values[_read++];
    }
}

/// <summary>Where and when a network message came from.</summary>
public readonly record struct NetMessageInfo(int senderId, double timestamp);
