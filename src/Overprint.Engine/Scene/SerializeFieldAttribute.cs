namespace Overprint.Engine.Scene;

/// <summary>Marks a non-public component field as part of the component's saved and copied state.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
