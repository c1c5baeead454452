using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>A part of a scene object. Only the engine creates components, through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component shares the name of its object.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set
        {
            if (_sceneObject is not null)
            {
                _sceneObject.Name = value;
            }
        }
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected override void OnDestroying()
    {
        if (_sceneObject is not null)
        {
            _sceneObject.RemoveComponent(this);
        }
    }

    protected internal override EngineObject CloneObject() => SceneObject.CloneHierarchy(SceneObject, this);
}
