using Engine;
using Game.Desktop;

/// <summary>Raised when a native class, field or method cannot be reached.</summary>
public sealed class NativeException : Exception
{
    public NativeException(string message) : base(message) { }
}

/// <summary>The phone's native side: native classes by name and their static fields.</summary>
public interface INativeSide
{
    /// <summary>The object held in a static field of a native class, or null when there is none.</summary>
    NativeObject? GetStatic(string className, string field);
}

/// <summary>An object of the native side; methods are called by name with native ints, longs and strings.</summary>
public abstract class NativeObject
{
    public abstract string ClassName { get; }

    /// <summary>Calls a method; its result (if any) is dropped.</summary>
    public void Call(string method, params object[] args) => Invoke(method, args);

    /// <summary>Calls a method and reads its result as a native string, boolean, int or float.</summary>
    public T Call<T>(string method, params object[] args)
    {
        var r = Invoke(method, args);
        if (r is T t) return t;
        if (r == null) return default!;
        throw new NativeException($"{ClassName}.{method} answered {r.GetType().Name}, not {typeof(T).Name}");
    }

    protected abstract object? Invoke(string method, object[] args);
}

/// <summary>A native class reached by name.</summary>
public sealed class NativeClass
{
    public string Name { get; }
    public NativeClass(string name) { Name = name; }

    /// <summary>The object in a static field; throws <see cref="NativeException"/> when unreachable.</summary>
    public NativeObject GetStatic(string field)
        => NativeBridge.Side.GetStatic(Name, field) ?? throw new NativeException($"native class {Name} has no object in '{field}'");
}

/// <summary>Where the native side comes from, and the phone-platform gate.</summary>
public static class NativeBridge
{
    private static INativeSide? s_override;

    /// <summary>The native side in use: the desktop stand-in of the current runtime unless one was set.</summary>
    public static INativeSide Side
    {
        get => s_override ?? DesktopNative.Current;
        set => s_override = value;
    }

    /// <summary>True on the phone platforms (Android player 11, iPhone player 8).</summary>
    public static bool IsPhone => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    static NativeBridge() { Runtime.CurrentChanged += () => s_override = null; }
}
