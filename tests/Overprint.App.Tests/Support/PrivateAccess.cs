using System.Reflection;

namespace Overprint.App.Tests.Support;

/// <summary>Reaches private members of a bundle, for states that no constructor or public call produces.</summary>
public static class PrivateAccess
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    public static void SetField(object target, string name, object? value) =>
        (target.GetType().GetField(name, Instance) ?? throw new MissingFieldException(target.GetType().Name, name)).SetValue(target, value);

    /// <summary>Calls the only method of that name, so that absent arguments need no types.</summary>
    public static object? InvokeSole(object target, string name, params object?[] args) =>
        target.GetType().GetMethods(Instance).Single(m => m.Name == name).Invoke(target, args);

    public static object? Invoke(object target, string name, params object?[] args) =>
        (target.GetType().GetMethod(name, Instance, args.Select(a => a!.GetType()).ToArray()) ?? throw new MissingMethodException(target.GetType().Name, name)).Invoke(target, args);
}
