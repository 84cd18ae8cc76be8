namespace Vosta;

/// <summary>
/// The native side of the Android call bridge: calls a static method of a Java class and a method of a
/// Java object. The Android host registers one in <see cref="JavaBridge.Current"/>; tests register fakes.
/// Without one (every desktop build) <see cref="JavaClass"/> cannot be created.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Calls <paramref name="method"/> of the Java class <paramref name="className"/>; returns its result (a Java object is returned as an opaque handle).</summary>
    object? CallStatic(string className, string method, object?[] args);

    /// <summary>Calls <paramref name="method"/> of the Java object behind <paramref name="handle"/>.</summary>
    object? Call(object handle, string method, object?[] args);

    /// <summary>Releases a class or object handle.</summary>
    void Release(object handle);
}

/// <summary>Where the Android call bridge is registered.</summary>
public static class JavaBridge
{
    /// <summary>The registered bridge, or null when the app does not run on Android.</summary>
    public static IJavaBridge? Current { get; set; }
}

/// <summary>A Java class reached through the Android call bridge. Dispose releases its handle.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly IJavaBridge _bridge;
    private bool _disposed;

    /// <summary>The class of that fully qualified name.</summary>
    /// <exception cref="PlatformNotSupportedException">when no Android bridge is registered (desktop builds).</exception>
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        _bridge = JavaBridge.Current ?? throw new PlatformNotSupportedException(
            $"Java class {className}: the Android call bridge is only available on Android.");
        ClassName = className;
    }

    /// <summary>The class name.</summary>
    public string ClassName { get; }

    /// <summary>Calls a static method that returns nothing.</summary>
    public void CallStatic(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _bridge.CallStatic(ClassName, method, args);
    }

    /// <summary>Calls a static method and returns its result; a Java object comes back as a <see cref="JavaObject"/>.</summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return JavaObject.Wrap<T>(_bridge, _bridge.CallStatic(ClassName, method, args));
    }

    /// <summary>Releases the class handle.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bridge.Release(this);
    }
}

/// <summary>A Java object reached through the Android call bridge. Dispose releases its handle.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly IJavaBridge _bridge;
    private readonly object _handle;
    private bool _disposed;

    private JavaObject(IJavaBridge bridge, object handle)
    {
        _bridge = bridge;
        _handle = handle;
    }

    internal static T? Wrap<T>(IJavaBridge bridge, object? result)
    {
        if (result is null) return default;
        if (typeof(T) == typeof(JavaObject)) return (T)(object)new JavaObject(bridge, result);
        return (T)result;
    }

    /// <summary>Calls a method that returns nothing.</summary>
    public void Call(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _bridge.Call(_handle, method, args);
    }

    /// <summary>Calls a method and returns its result.</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return Wrap<T>(_bridge, _bridge.Call(_handle, method, args));
    }

    /// <summary>Releases the object handle.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bridge.Release(_handle);
    }
}
