namespace Engine.Hosting;

/// <summary>
/// The host application's current activity: the system calls its methods by name with int, bool, float or
/// string arguments; some answer a bool, int, float or string.
/// </summary>
public interface IHostActivity
{
    /// <summary>Calls a void method.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls a method that answers a value of type <typeparamref name="T"/>.</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>Where the engine finds the host: its player class's current activity, and the host's constants classes.</summary>
public sealed class HostSeam
{
    private readonly Dictionary<(string Class, string Field), string> _statics = new();

    /// <summary>Null until the host has an activity (and always on a machine without host).</summary>
    public IHostActivity? CurrentActivity { get; set; }

    public void SetStatic(string className, string field, string value) => _statics[(className, field)] = value;

    /// <summary>A static string field of a host class, or null when the class or field is absent.</summary>
    public string? GetStatic(string className, string field) => _statics.TryGetValue((className, field), out var v) ? v : null;

    public static HostSeam Current => EngineRuntime.Current.Service(_ => new HostSeam());
}
