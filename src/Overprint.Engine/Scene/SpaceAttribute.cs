namespace Overprint.Engine.Scene;

/// <summary>Vertical space, in inspector units, the inspector leaves above a component field.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class SpaceAttribute(float height) : Attribute
{
    public float Height { get; } = height;
}
