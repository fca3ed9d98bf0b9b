using System.Globalization;

namespace Ordane.Engine;

/// <summary>A failure inside the Java layer: a missing class or method, or an exception thrown there.</summary>
public sealed class AndroidJavaException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// A Java-side class as the host application (or a test) provides it: static methods, a constructor and
/// instance methods, each a .NET function. Arguments arrive as given; results are converted to the type
/// the caller asks for.
/// </summary>
public sealed class JavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<JavaInstance, object?[], object?>> _methods = new(StringComparer.Ordinal);
    private Func<object?[], object?>? _constructor;

    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        this.className = className;
    }

    public string className { get; }

    public JavaClass Static(string method, Func<object?[], object?> body)
    {
        _statics[method] = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    public JavaClass Method(string method, Func<JavaInstance, object?[], object?> body)
    {
        _methods[method] = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    /// <summary>Makes the state object of a new instance from the constructor's arguments.</summary>
    public JavaClass Constructor(Func<object?[], object?> body)
    {
        _constructor = body ?? throw new ArgumentNullException(nameof(body));
        return this;
    }

    /// <summary>An instance of this class carrying <paramref name="state"/>, to return from a method.</summary>
    public JavaInstance NewInstance(object? state = null) => new(this, state);

    internal object? CallStatic(string method, object?[] args) =>
        _statics.TryGetValue(method, out Func<object?[], object?>? body)
            ? Invoke(() => body(args))
            : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no static method with name='{method}' in class {className}");

    internal object? Call(JavaInstance self, string method, object?[] args) =>
        _methods.TryGetValue(method, out Func<JavaInstance, object?[], object?>? body)
            ? Invoke(() => body(self, args))
            : throw new AndroidJavaException($"java.lang.NoSuchMethodError: no non-static method with name='{method}' in class {className}");

    internal JavaInstance Construct(object?[] args) =>
        _constructor is null ? new JavaInstance(this, null) : new JavaInstance(this, Invoke(() => _constructor(args)));

    private static object? Invoke(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (AndroidJavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new AndroidJavaException($"{e.GetType().Name}: {e.Message}", e);
        }
    }
}

/// <summary>An object living on the Java side: its class and the state the class's methods work on.</summary>
public sealed class JavaInstance(JavaClass javaClass, object? state)
{
    public JavaClass javaClass { get; } = javaClass;

    public object? state { get; set; } = state;
}

/// <summary>The Java classes the host registered; empty on a desktop, so every lookup fails as a missing class does.</summary>
public static class AndroidJavaRegistry
{
    public static void Register(JavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        EnginePlayer.RequireCurrent().JavaClasses[javaClass.className] = javaClass;
    }

    public static bool Unregister(string className) => EnginePlayer.RequireCurrent().JavaClasses.Remove(className);

    public static void Clear() => EnginePlayer.RequireCurrent().JavaClasses.Clear();

    internal static JavaClass Find(string className) =>
        EnginePlayer.RequireCurrent().JavaClasses.TryGetValue(className, out JavaClass? c)
            ? c
            : throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
}

public sealed partial class EnginePlayer
{
    internal Dictionary<string, JavaClass> JavaClasses { get; } = new(StringComparer.Ordinal);
}

/// <summary>A handle to a Java object; calls go to its class's registered methods.</summary>
public class AndroidJavaObject : IDisposable
{
    private JavaInstance? _instance;

    /// <summary>Creates an instance of the named class, as <c>new</c> would on the Java side.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        JavaClass cls = AndroidJavaRegistry.Find(className);
        _instance = cls.Construct(args ?? []);
    }

    internal AndroidJavaObject(JavaInstance instance)
    {
        _instance = instance;
    }

    /// <summary>For the class handle: no instance, static calls only.</summary>
    private protected AndroidJavaObject(JavaClass cls, bool classOnly)
    {
        _ = classOnly;
        StaticClass = cls;
    }

    private protected JavaClass? StaticClass { get; }

    private JavaClass Class => StaticClass ?? Instance.javaClass;

    private JavaInstance Instance => _instance ?? throw new AndroidJavaException(StaticClass is null ? "The Java object was disposed." : $"{StaticClass.className} is a class handle; call its static methods.");

    public void Call(string methodName, params object?[] args) => Instance.javaClass.Call(Instance, methodName, args ?? []);

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Instance.javaClass.Call(Instance, methodName, args ?? []), methodName);

    public void CallStatic(string methodName, params object?[] args) => Class.CallStatic(methodName, args ?? []);

    public T CallStatic<T>(string methodName, params object?[] args) => Convert<T>(Class.CallStatic(methodName, args ?? []), methodName);

    public string GetClassName() => Class.className;

    public void Dispose()
    {
        _instance = null;
        GC.SuppressFinalize(this);
    }

    private T Convert<T>(object? value, string methodName)
    {
        if (value is null)
        {
            return default!;
        }

        if (typeof(T) == typeof(AndroidJavaObject))
        {
            return value is JavaInstance ji
                ? (T)(object)new AndroidJavaObject(ji)
                : throw new AndroidJavaException($"{Class.className}.{methodName} returned a {value.GetType().Name}, not a Java object.");
        }

        if (value is T t)
        {
            return t;
        }

        try
        {
            return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new AndroidJavaException($"{Class.className}.{methodName} returned a {value.GetType().Name}, which is not a {typeof(T).Name}.", e);
        }
    }
}

/// <summary>A handle to a Java class, for its static methods. Making one for a class nobody registered fails.</summary>
public class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(AndroidJavaRegistry.Find(className), classOnly: true)
    {
    }
}