using System.Reflection;

namespace Morva.Tests.Server.Services;

/// <summary>A stand-in for any interface that notes "name.Method" of every call in a shared log and answers defaults.</summary>
public class CallRecorder : DispatchProxy
{
    private List<string> _log = null!;
    private string _name = null!;

    public static T For<T>(string name, List<string> log) where T : class
    {
        var proxy = Create<T, CallRecorder>();
        var recorder = (CallRecorder)(object)proxy;
        recorder._name = name;
        recorder._log = log;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod is null) return null;
        _log.Add(_name + "." + targetMethod.Name);
        var type = targetMethod.ReturnType;
        if (type == typeof(void)) return null;
        if (type == typeof(string)) return "";
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }
}
