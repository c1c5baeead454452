namespace Overprint.Engine.Scene;

/// <summary>A caption the inspector shows above a component field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}
