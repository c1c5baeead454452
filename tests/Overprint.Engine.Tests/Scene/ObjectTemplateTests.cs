/*
 * Tests turning JSON into scene object templates and back. Parse takes the text and an optional
 * asset lookup, and returns either a template or null with an error text. References in the JSON
 * name assets or objects of the same template, and Instantiate must later point the latter into
 * the live copy. Holder offers a field for each kind of value the tests write, and its JSON type
 * name is built from namespace, outer class and nested class, so renaming any of these breaks the
 * JSON here.
 */
using System.Numerics;
using Overprint.Engine.Core;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Scene;

public sealed class ObjectTemplateTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ATemplateBuildsAHierarchyWithFieldsReferencesAndAssets()
    {
        var texture = new Asset { Name = "tex" };
        // The child named by the ref is declared after the component that uses it, so references
        // can be resolved only once the children exist.
        const string json = """
            { "name": "root", "position": [1,2,3],
              "components": [ { "type": "Overprint.Engine.Tests.Scene.ObjectTemplateTests+Holder",
                                "fields": { "Speed": 2.5, "Label": "hi", "Tint": [1,0,0],
                                            "Image": { "asset": "tex" }, "Leaf": { "ref": "child" } } } ],
              "children": [ { "name": "child", "active": false } ] }
            """;

        // The lookup answers for a single name and returns null for others, which Parse treats as
        // a missing asset.
        var template = ObjectTemplate.Parse(json, (name, type) => name == "tex" ? texture : null, out var error);

        Assert.Null(error);
        Assert.NotNull(template);
        Assert.True(template.IsTemplate);
        var holder = template.GetComponent<Holder>()!;
        // Parse adds the component without waking it; the count reaches 1 on the instantiated copy
        // further down.
        Assert.Equal(0, holder.Woken);
        Assert.Equal(2.5f, holder.Speed);
        Assert.Equal("hi", holder.Label);
        // Tint was given three numbers, so the alpha of 1 is filled in by the parser.
        Assert.Equal(new Color(1, 0, 0, 1), holder.Tint);
        Assert.Same(texture, holder.Image);
        Assert.Same(template.Transform.Find("child")!.SceneObject, holder.Leaf);
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);

        var live = EngineObject.Instantiate(template);
        var liveHolder = live.GetComponent<Holder>()!;
        Assert.Equal(1, liveHolder.Woken);
        // The reference must lead to the live object's own child. One still leading to the
        // template's child would pass a null check but fail here.
        Assert.Same(live.Transform.Find("child")!.SceneObject, liveHolder.Leaf);
        Assert.False(liveHolder.Leaf!.ActiveSelf);
    }

    [Fact]
    public void ARotationGivenAsAQuaternionIsTakenAsItStands()
    {
        var rotation = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        // The R format keeps the floats exact, and the invariant culture guarantees a decimal
        // point: a decimal comma would split one number into two JSON elements.
        var numbers = string.Join(", ", new[] { rotation.X, rotation.Y, rotation.Z, rotation.W }.Select(v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        // Both forms of rotation are given and disagree, so the test also settles that the
        // quaternion wins over the euler angles.
        var json = $$"""{ "rotation": [{{numbers}}], "euler": [90, 0, 0] }""";

        var template = ObjectTemplate.Parse(json, null, out var error);

        Assert.Null(error);
        // The dot product of two unit quaternions is 1 when they are equal, which allows for
        // rounding without comparing four components.
        Assert.True(Quaternion.Dot(rotation, template!.Transform.LocalRotation) > 0.99999f, $"{template.Transform.LocalRotation}");
    }

    /// <summary>
    /// Each row pairs a faulty template with a piece of the expected error. No asset lookup is
    /// passed, so the named asset cannot be found, and the last two rows fail for a quaternion of
    /// zero length and for one with three numbers instead of four.
    /// </summary>
    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{ \"components\": [ { \"type\": \"NoSuchType\" } ] }", "Unknown component type \"NoSuchType\"")]
    [InlineData("{ \"components\": [ { \"type\": \"Overprint.Engine.Tests.Scene.ObjectTemplateTests+Holder\", \"fields\": { \"Nope\": 1 } } ] }", "has no saved field \"Nope\"")]
    [InlineData("{ \"components\": [ { \"type\": \"Overprint.Engine.Tests.Scene.ObjectTemplateTests+Holder\", \"fields\": { \"Speed\": \"fast\" } } ] }", "does not fit its type")]
    [InlineData("{ \"components\": [ { \"type\": \"Overprint.Engine.Tests.Scene.ObjectTemplateTests+Holder\", \"fields\": { \"Leaf\": { \"ref\": \"missing\" } } } ] }", "not in the template")]
    [InlineData("{ \"components\": [ { \"type\": \"Overprint.Engine.Tests.Scene.ObjectTemplateTests+Holder\", \"fields\": { \"Image\": { \"asset\": \"gone\" } } } ] }", "which is not there")]
    [InlineData("{ \"name\": ", "Malformed template")]
    [InlineData("{ \"rotation\": [0, 0, 0, 0] }", "A rotation must be a quaternion")]
    [InlineData("{ \"rotation\": [0, 1, 0] }", "A rotation must be a quaternion")]
    public void BadTemplatesAreRefusedWithAReason(string json, string reason)
    {
        Assert.Null(ObjectTemplate.Parse(json, null, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // Builds 100 nested objects around an empty one. With an array between each pair, that
        // makes 201 levels of JSON, and brackets are balanced so that depth is the sole reason to
        // refuse it.
        var json = string.Concat(Enumerable.Repeat("{\"children\":[", 100)) + "{}" + string.Concat(Enumerable.Repeat("]}", 100));

        Assert.Null(ObjectTemplate.Parse(json, null, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void AWrittenTemplateParsesBackToTheSameHierarchy()
    {
        var root = _host.CreateObject("root");
        var child = _host.CreateObject("child");
        child.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        holder.Speed = 4;
        holder.Leaf = child;

        // No asset lookup is needed for the way back, because Image was left null.
        var copy = ObjectTemplate.Parse(ObjectTemplate.Write(root), null, out var error);

        Assert.Null(error);
        var copied = copy!.GetComponent<Holder>()!;
        Assert.Equal(4, copied.Speed);
        Assert.Same(copy.Transform.Find("child")!.SceneObject, copied.Leaf);
    }

    public sealed class Holder : Behaviour
    {
        public float Speed;
        public string? Label;
        public Color Tint;
        public Asset? Image;
        public SceneObject? Leaf;

        /// <summary>
        /// Keeps the counter out of the saved fields, so a copy starts at zero and counts its own
        /// Awake alone.
        /// </summary>
        [NonSerialized]
        public int Woken;

        protected override void Awake() => Woken++;
    }

    public sealed class Asset : EngineObject
    {
    }
}
