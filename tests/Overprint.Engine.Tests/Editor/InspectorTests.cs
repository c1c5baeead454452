/*
 * Drives the Inspector as a user would, with simulated keys and clicks, and checks its scene tree,
 * its field widgets and the way edits travel between widgets and a component. The constructor
 * builds a small scene, a Parent with a Probe child plus a hidden object, and each test opens the
 * inspector, selects the probe and runs a frame before it looks up widgets by field name. Input
 * and screen size are static, so input is reset both before and after each test. Nothing reacts to
 * input until a frame has run.
 */
using System.Numerics;
using Overprint.Engine.Assets;
using Overprint.Engine.Core;
using Overprint.Engine.Editor;
using Overprint.Engine.Input;
using Overprint.Engine.Rendering;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Overprint.Engine.UI;
using Xunit;

namespace Overprint.Engine.Tests.Editor;

public sealed class InspectorTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Inspector _inspector;
    private readonly Probe _probe;

    public InspectorTests()
    {
        UiScene.ResetInput();
        Screen.Width = 1280;
        Screen.Height = 720;
        UiScene.EventSystem();
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Probe Object");
        // Parented before the probe is added, because Probe.Awake takes its target from the
        // parent.
        child.Transform.SetParent(parent.Transform);
        _probe = child.AddComponent<Probe>();
        // Must stay out of the tree, which the test of the listed roots relies on.
        var hidden = new SceneObject("Hidden") { HideFlags = HideFlags.HideInHierarchy };
        Assert.NotNull(hidden);
        _inspector = new SceneObject("Inspector").AddComponent<Inspector>();
        _host.RunFrame();
    }

    public void Dispose()
    {
        _host.Dispose();
        UiScene.ResetInput();
    }

    private void PressKey(Key key)
    {
        Keyboard.SetState("", [key]);
        _host.RunFrame();
        // Releases the key, so that pressing it again counts as a new press: F1 opens and then
        // closes.
        Keyboard.SetState("");
    }

    /// <summary>
    /// A click takes two frames, one with the button down and one with it up, both at the centre of
    /// the graphic as drawn.
    /// </summary>
    private void Click(Graphic graphic)
    {
        var centre = RectTransformUtility.GetDrawnQuad(graphic.RectTransform, out _).Bounds.Center;
        Pointer.SetState(centre, PointerButtons.Primary);
        _host.RunFrame();
        Pointer.SetState(centre, PointerButtons.None);
        _host.RunFrame();
    }

    /// <summary>
    /// Replaces an input's text: click to focus, clear, type, then Enter to hand the value over.
    /// Each step needs its own frame.
    /// </summary>
    private void Type(TextInput input, string text)
    {
        Click(input.TargetGraphic!);
        // Forty frames of Backspace cover the longest text edited here, the 32 digits of a hash.
        for (var i = 0; i < 40; i++)
        {
            Keyboard.SetState("", [Key.Backspace]);
            _host.RunFrame();
        }

        Keyboard.SetState(text);
        _host.RunFrame();
        Keyboard.SetState("", [Key.Enter]);
        _host.RunFrame();
    }

    /// <summary>
    /// Fails when the field has no widget or one of another type. The part picks a component of a
    /// vector: 0 is X and 2 is Z.
    /// </summary>
    private T Widget<T>(string field, int part = 0)
        where T : Selectable => Assert.IsType<T>(_inspector.WidgetFor(_probe, field, part));

    [Fact]
    public void F1_opens_and_closes_it()
    {
        Assert.False(_inspector.IsOpen);
        PressKey(Key.F1);
        Assert.True(_inspector.IsOpen);
        PressKey(Key.F1);
        Assert.False(_inspector.IsOpen);
    }

    [Fact]
    public void The_tree_lists_roots_and_opens_a_parent_when_its_row_is_clicked()
    {
        _inspector.Open();
        _host.RunFrame();
        // Lines starting with "Event" are left out because the constructor also creates an event
        // system. The probe object is missing since its parent is still closed.
        Assert.Equal(["Parent"], _inspector.TreeLines.Where(l => !l.StartsWith("Event", StringComparison.Ordinal)));

        var row = _inspector.SceneObject.GetComponentsInChildren<Button>().Single(b => b.Name == "Parent");
        Click((Graphic)row.TargetGraphic!);

        Assert.Equal("Parent", _inspector.Selected?.Name);
        // A child is indented by two spaces under its parent.
        Assert.Contains("  Probe Object", _inspector.TreeLines);
    }

    [Fact]
    public void Public_fields_show_as_check_boxes_inputs_hex_hashes_and_names()
    {
        _inspector.Open();
        _inspector.Select(_probe.SceneObject);
        _host.RunFrame();

        Assert.True(Widget<Toggle>("tick").IsOn);
        Assert.Equal("hello", Widget<TextInput>("words").Text);
        Assert.Equal("2.5", Widget<TextInput>("speed").Text);
        // Four words of eight hex digits each: 1, 2, 3 and 10, the last written as 0000000a.
        Assert.Equal("0000000100000002000000030000000a", Widget<TextInput>("hash").Text);
        Assert.Equal("0", Widget<TextInput>("axis", 2).Text);
        Assert.Null(_inspector.WidgetFor(_probe, "target")); // references are shown, not edited
        var texts = _inspector.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains("Parent", texts);
        Assert.Contains("Target", texts);
        Assert.Contains("First Group", texts);
    }

    [Fact]
    public void Edits_change_the_fields_and_call_the_edited_hook()
    {
        _inspector.Open();
        _inspector.Select(_probe.SceneObject);
        _host.RunFrame();

        Click(Widget<Toggle>("tick").TargetGraphic!);
        Type(Widget<TextInput>("words"), "typed");
        Type(Widget<TextInput>("count"), "42");
        Type(Widget<TextInput>("hash"), "ffffffff000000000000000000000001");
        Type(Widget<TextInput>("axis", 0), "3");

        Assert.False(_probe.tick);
        Assert.Equal("typed", _probe.words);
        Assert.Equal(42, _probe.count);
        Assert.Equal(new BundleHash(0xffffffff, 0, 0, 1), _probe.hash);
        // 3 was typed, and OnValidate limited it to the range from -1 to 1.
        Assert.Equal(1f, _probe.axis.X); // clamped by its edited hook
        // Five edits were made, and each calls the hook at least once.
        Assert.True(_probe.Edits >= 5);
    }

    [Fact]
    public void A_text_that_does_not_parse_leaves_the_field_unchanged()
    {
        _inspector.Open();
        _inspector.Select(_probe.SceneObject);
        _host.RunFrame();

        // Neither text is a number, so the starting values 7 and 2.5 must survive.
        Type(Widget<TextInput>("count"), "12x");
        Type(Widget<TextInput>("speed"), "fast");

        Assert.Equal(7, _probe.count);
        Assert.Equal(2.5f, _probe.speed);
    }

    [Fact]
    public void Fields_changed_by_the_component_show_in_the_next_frame()
    {
        _inspector.Open();
        _inspector.Select(_probe.SceneObject);
        _host.RunFrame();

        // Written straight to the fields, past the widgets, which have to read them again each
        // frame.
        _probe.tick = false;
        _probe.count = 99;
        _host.RunFrame();

        Assert.False(Widget<Toggle>("tick").IsOn);
        Assert.Equal("99", Widget<TextInput>("count").Text);
    }

    [Fact]
    public void Captions_come_with_their_space()
    {
        var fields = InspectorField.Of(typeof(Probe));

        // Fields come in the order of their declaration; the Edits property is not a field and
        // does not appear.
        Assert.Equal(["tick", "words", "speed", "count", "hash", "axis", "target"], fields.Select(f => f.Field.Name));
        Assert.Equal(("First Group", 5f), (fields[0].Header, fields[0].SpaceAbove));
        // The two Space attributes above count add up: 25 + 5 = 30.
        Assert.Equal(("Second Group", 30f), (fields[3].Header, fields[3].SpaceAbove));
        Assert.Null(fields[1].Header);
        Assert.Equal("Words", fields[1].Label);
    }

    /// <summary>
    /// Words split at capitals and underscores and start with a capital, while a run of capitals
    /// such as URL stays whole.
    /// </summary>
    [Theory]
    [InlineData("assetBundleName", "Asset Bundle Name")]
    [InlineData("debug_disableNetwork", "Debug Disable Network")]
    [InlineData("markerURL", "Marker URL")]
    public void Field_names_read_as_words(string name, string label) =>
        Assert.Equal(label, InspectorField.Of(typeof(Labels)).Single(f => f.Field.Name == name).Label);

    /// <summary>
    /// Offers one field for each kind of widget. The tests look the fields up by name and check
    /// their starting values, so a change here has to be matched there.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        [Space(5)]
        [Header("First Group")]
        public bool tick = true;
        public string words = "hello";
        public float speed = 2.5f;

        [Space(25)]
        [Space(5)]
        [Header("Second Group")]
        public int count = 7;
        public BundleHash hash = new(1, 2, 3, 10);
        public Vector3 axis;
        public SceneObject? target;

        public int Edits { get; private set; }

        protected override void Awake() => target = Transform.Parent?.SceneObject;

        /// <summary>
        /// Counts the calls and corrects the value, so a test can see that the hook ran after the
        /// edit was stored.
        /// </summary>
        protected override void OnValidate()
        {
            Edits++;
            axis = Vector3.Clamp(axis, -Vector3.One, Vector3.One);
        }
    }

    /// <summary>
    /// Carries only the names whose labels are checked; it is never added to a scene.
    /// </summary>
    private sealed class Labels : Behaviour
    {
        public string assetBundleName = "";
        public bool debug_disableNetwork = true;
        public string markerURL = "";
    }
}
