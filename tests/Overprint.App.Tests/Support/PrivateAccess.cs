using System.Reflection;

namespace Overprint.App.Tests.Support;

/// <summary>Reaches private members of a bundle, for states that no constructor or public call produces.</summary>
public static class PrivateAccess
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.NonPublic;

    /// <summary>Removes every handler of a type's static events, so that a test starts from a clean process.</summary>
    public static void ClearStaticEvents(Type type)
    {
        foreach (var e in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            EventField(type, e.Name).SetValue(null, null);
        }
    }

    /// <summary>How many handlers a type's static event holds.</summary>
    public static int StaticHandlerCount(Type type, string eventName) =>
        (EventField(type, eventName).GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;

    private static FieldInfo EventField(Type type, string eventName) =>
        type.GetField(eventName, Static) ?? throw new MissingFieldException(type.Name, eventName);

    public static void SetField(object target, string name, object? value) =>
        (target.GetType().GetField(name, Instance) ?? throw new MissingFieldException(target.GetType().Name, name)).SetValue(target, value);

    /// <summary>Calls the only method of that name, so that absent arguments need no types.</summary>
    public static object? InvokeSole(object target, string name, params object?[] args) =>
        target.GetType().GetMethods(Instance).Single(m => m.Name == name).Invoke(target, args);

    public static object? Invoke(object target, string name, params object?[] args) =>
        (target.GetType().GetMethod(name, Instance, args.Select(a => a!.GetType()).ToArray()) ?? throw new MissingMethodException(target.GetType().Name, name)).Invoke(target, args);
}
