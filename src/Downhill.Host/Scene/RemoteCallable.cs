namespace Downhill.Host;

/// <summary>Marks an operation that the network may call by name on the object's <see cref="NetView"/>; unmarked ones cannot be reached.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class RemoteCallableAttribute : Attribute { }
