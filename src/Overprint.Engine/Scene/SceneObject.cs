using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// An object in the scene: a name, an activation flag, a transform and components.
/// </summary>
/// <remarks>
/// An object made while an <see cref="EngineLoop"/> runs belongs to that loop's world and takes
/// part in the frame. An object made by a template parser belongs to no world: its components
/// never wake, and it becomes live only through <see cref="EngineObject.Instantiate{T}"/>.
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _destroying;

    internal bool IsBeingDestroyed => _destroying;

    /// <summary>Makes an active object in the current world, with a plain transform.</summary>
    public SceneObject(string name = "New Object")
        : this(name, EngineLoop.Current, rect: false)
    {
    }

    private SceneObject(string name, EngineLoop? world, bool rect)
    {
        MainThread.AssertMainThread();
        Name = name;
        World = world;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        world?.Register(this);
    }

    /// <summary>The loop this object lives in; null for a template.</summary>
    public EngineLoop? World { get; private set; }

    public bool IsTemplate => World is null;

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public bool SurvivesSceneLoads { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Makes a user-interface object, with a rectangle transform, in the current world.</summary>
    public static SceneObject CreateUI(string name = "New UI Object") => new(name, EngineLoop.Current, rect: true);

    /// <summary>Makes an object that belongs to no world (a template's part).</summary>
    public static SceneObject CreateTemplate(string name, bool rect = false) => new(name, null, rect);

    /// <summary>Keeps the root of this object's hierarchy when a new scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var sceneObject = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (sceneObject is null)
        {
            return;
        }

        var root = sceneObject.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        root.SceneObject.SurvivesSceneLoads = true;
    }

    public void SetActive(bool value)
    {
        MainThread.AssertMainThread();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActivation();
    }

    public override string ToString() => $"{Name} (SceneObject)";

    /// <summary>Runs a hook, reporting an exception and going on.</summary>
    internal static void Invoke<T>(T component, Action<T> hook, string name)
        where T : Component
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(new HookException($"{component.GetType().Name}.{name} of {component.Name} failed: {e.Message}", e));
        }
    }

    internal void OnParentChanged()
    {
        if (World is not null && Transform.Parent is not null)
        {
            SurvivesSceneLoads = false;
        }
    }

    /// <summary>Brings every behaviour of this object and its descendants in line with the activation state.</summary>
    internal void RefreshActivation()
    {
        if (World is null)
        {
            return;
        }

        foreach (var component in _components.ToArray())
        {
            if (component is Behaviour behaviour && !behaviour.IsDestroyed)
            {
                RefreshBehaviour(behaviour);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.RefreshActivation();
        }
    }

    internal void RefreshBehaviour(Behaviour behaviour)
    {
        if (World is null || IsDestroyed)
        {
            return;
        }

        var active = ActiveInHierarchy;
        if (active && !behaviour.IsAwake)
        {
            behaviour.IsAwake = true;
            World.Register(behaviour);
            behaviour.InvokeAwake();
            if (behaviour.IsDestroyed || IsDestroyed)
            {
                return;
            }
        }

        var shouldBeEnabled = ActiveInHierarchy && behaviour.Enabled;
        if (shouldBeEnabled && !behaviour.IsEnabledInWorld)
        {
            behaviour.IsEnabledInWorld = true;
            behaviour.InvokeOnEnable();
        }
        else if (!shouldBeEnabled && behaviour.IsEnabledInWorld)
        {
            behaviour.IsEnabledInWorld = false;
            behaviour.InvokeOnDisable();
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (typeof(Transform).IsInstanceOfType(component) && !_destroying)
        {
            throw new InvalidOperationException("A transform is removed only with its object.");
        }

        if (component is Behaviour behaviour)
        {
            if (behaviour.IsEnabledInWorld)
            {
                behaviour.IsEnabledInWorld = false;
                behaviour.InvokeOnDisable();
            }

            if (behaviour.IsAwake)
            {
                behaviour.InvokeOnDestroy();
            }

            World?.Unregister(behaviour);
        }

        _components.Remove(component);
    }

    protected override void OnDestroying()
    {
        _destroying = true;
        foreach (var child in Transform.Children.ToArray())
        {
            Destroy(child.SceneObject);
        }

        // Children leave the list all at once: one by one, each would search it from the front.
        Transform.ClearChildren();

        foreach (var component in _components.ToArray())
        {
            if (!typeof(Transform).IsInstanceOfType(component))
            {
                Destroy(component);
            }
        }

        Transform.DetachFromParent();
        Destroy(Transform);
        World?.Unregister(this);
        World = null;
    }

    protected internal override EngineObject CloneObject() => CloneHierarchy(this, this);
}
