namespace FareRush;

/// <summary>What the game needs of a Java bridge: attach, the activity, class handles and static calls.</summary>
public interface IJavaBridge
{
    /// <summary>Attaches the calling thread to the Java VM; negative on failure.</summary>
    int AttachCurrentThread();
    object? CurrentActivity();
    object? FindClass(string name);
    T? CallStatic<T>(object javaClass, string method, params object?[] args);
    void CallStatic(object javaClass, string method, params object?[] args);
}

/// <summary>The bridge off Android: there is no Java VM, so attaching always fails.</summary>
public sealed class NoJavaBridge : IJavaBridge
{
    public int AttachCurrentThread() => -1;
    public object? CurrentActivity() => null;
    public object? FindClass(string name) => null;
    public T? CallStatic<T>(object javaClass, string method, params object?[] args) => default;
    public void CallStatic(object javaClass, string method, params object?[] args) { }
}
